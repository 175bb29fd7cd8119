namespace Calderun.Core.Application.Analytics;

/// <summary>
/// The events that wait for delivery, bounded by count, size and age. Each owner has at most one batch out, its lease,
/// which stays the same until it is acknowledged. Any thread may use it; times are Unix milliseconds.
/// </summary>
public sealed class QorvAnalyticsQueue
{
    public const int MaximumEvents = 1000;
    public const int MaximumBytes = 1_048_576;
    public const long RetentionMs = 72 * 3_600_000;

    private readonly Lock gate = new();
    private readonly OrderedDictionary<string, QorvAnalyticsEvent> events = [];
    private readonly Dictionary<string, QorvAnalyticsBatch> leases = [];
    private long estimatedBytes;

    public int Count
    {
        get
        {
            lock (gate)
            {
                return events.Count;
            }
        }
    }

    /// <summary>Removes expired events, and says whether there were any.</summary>
    public bool Prune(long nowUnixMs) => RemoveWhere(item => item.CreatedAtUnixMs <= 0 || nowUnixMs - item.CreatedAtUnixMs > RetentionMs);

    public void Add(QorvAnalyticsEvent? value, long nowUnixMs)
    {
        if (string.IsNullOrWhiteSpace(value?.EventId) || string.IsNullOrWhiteSpace(value.OwnerScope))
        {
            return;
        }

        lock (gate)
        {
            Prune(nowUnixMs);

            // An event too large for the whole queue, as a damaged file can hold, must not push out all the others.
            if (Estimate(value) <= MaximumBytes && events.TryAdd(value.EventId, value))
            {
                estimatedBytes += Estimate(value);
            }

            while (events.Count > MaximumEvents || estimatedBytes > MaximumBytes)
            {
                Remove(events.GetAt(0).Value);
            }
        }
    }

    public IReadOnlyList<QorvAnalyticsEvent> BatchForScope(string ownerScope, int maximum, long nowUnixMs)
    {
        lock (gate)
        {
            Prune(nowUnixMs);
            return [.. events.Values.Where(item => item.OwnerScope == ownerScope).Take(maximum)];
        }
    }

    /// <summary>The owner's outstanding batch, or a new one of its oldest events. Events that can never be sent are dropped.</summary>
    public QorvAnalyticsBatch? Lease(string ownerScope, long nowUnixMs)
    {
        lock (gate)
        {
            var waiting = BatchForScope(ownerScope, MaximumEvents, nowUnixMs);
            if (!leases.TryGetValue(ownerScope, out var batch) && (batch = Collect(ownerScope, waiting)) is not null)
            {
                leases[ownerScope] = batch;
            }

            return batch;
        }
    }

    /// <summary>Removes the outstanding batch's events, provided that exactly those were settled.</summary>
    public bool AcknowledgeBatch(string ownerScope, string batchId, IReadOnlyCollection<string>? terminalEventIds)
    {
        lock (gate)
        {
            if (terminalEventIds is null || leases.GetValueOrDefault(ownerScope) is not { } lease
                || lease.BatchId != batchId || !lease.ConsistsOf(terminalEventIds))
            {
                return false;
            }

            Acknowledge(ownerScope, terminalEventIds);
            return true;
        }
    }

    public void Acknowledge(string ownerScope, IReadOnlyCollection<string>? eventIds) =>
        RemoveWhere(item => item.OwnerScope == ownerScope && eventIds?.Contains(item.EventId) == true);

    public string Serialize()
    {
        lock (gate)
        {
            return string.Join('\n', events.Values.Select(AnalyticsLines.Write).Concat(leases.Values.Select(AnalyticsLines.Write)));
        }
    }

    /// <summary>Adds the events and leases of a stored text. A damaged line costs only itself.</summary>
    public void Merge(string? serialized, long nowUnixMs)
    {
        var lines = AnalyticsLines.Split(serialized).ToList();
        lines.ForEach(line => Add(AnalyticsLines.ReadEvent(line), nowUnixMs));
        lock (gate)
        {
            foreach (var stored in lines.Select(AnalyticsLines.ReadLease).OfType<AnalyticsLines.StoredLease>())
            {
                var found = stored.EventIds.Distinct().Where(events.ContainsKey).Select(id => events[id])
                    .Where(item => item.OwnerScope == stored.OwnerScope).ToList();
                if (found.Count == stored.EventIds.Length
                    && QorvAnalyticsBatch.TryCreate(stored.BatchId, stored.OwnerScope, found) is { } lease)
                {
                    leases[stored.OwnerScope] = lease;
                }
            }
        }
    }

    private static long Estimate(QorvAnalyticsEvent item) => 64 + (4L * (
        item.EventId.Length + item.Name.Length + item.ViewId.Length + item.ExperienceId.Length + item.AppSessionId.Length
        + item.OwnerScope.Length + item.SnapshotId.Length + item.PersonId.Length + item.EndReason.Length
        + item.InstallationId.Length + item.AppVersion.Length + item.TestSource.Length));

    private QorvAnalyticsBatch? Collect(string ownerScope, IReadOnlyList<QorvAnalyticsEvent> waiting)
    {
        var batchId = Guid.NewGuid().ToString();
        QorvAnalyticsBatch? batch = null;
        foreach (var item in waiting)
        {
            if (QorvAnalyticsBatch.TryCreate(batchId, ownerScope, [.. batch?.Events ?? [], item]) is { } grown)
            {
                batch = grown;
            }
            else if (batch is null || !QorvAnalyticsWire.IsValid(item))
            {
                Remove(item);
            }
            else
            {
                break;
            }
        }

        return batch;
    }

    private bool RemoveWhere(Func<QorvAnalyticsEvent, bool> condition)
    {
        lock (gate)
        {
            var doomed = events.Values.Where(condition).ToList();
            doomed.ForEach(Remove);
            return doomed.Count > 0;
        }
    }

    private void Remove(QorvAnalyticsEvent item)
    {
        if (leases.TryGetValue(item.OwnerScope, out var lease) && lease.Events.Contains(item))
        {
            leases.Remove(item.OwnerScope);
        }

        events.Remove(item.EventId);
        estimatedBytes -= Estimate(item);
    }
}
