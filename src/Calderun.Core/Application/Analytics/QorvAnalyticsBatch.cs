namespace Calderun.Core.Application.Analytics;

/// <summary>Events of one owner that are sent together, and sent again unchanged until the server settles them.</summary>
public sealed record QorvAnalyticsBatch(string BatchId, string OwnerScope, IReadOnlyList<QorvAnalyticsEvent> Events, string Json)
{
    /// <summary>The batch of these events, or null when the wire format refuses them.</summary>
    public static QorvAnalyticsBatch? TryCreate(string batchId, string ownerScope, IReadOnlyList<QorvAnalyticsEvent> events) =>
        QorvAnalyticsWire.TrySerializeBatch(batchId, events, out var json) ? new(batchId, ownerScope, [.. events], json) : null;

    /// <summary>Whether these are the ids of this batch's events, each once.</summary>
    public bool ConsistsOf(IReadOnlyCollection<string> eventIds) =>
        eventIds.Count == Events.Count && Events.Select(item => item.EventId).ToHashSet().SetEquals(eventIds);
}
