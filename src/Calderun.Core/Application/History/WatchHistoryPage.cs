namespace Calderun.Core.Application.History;

/// <summary>One page of the watch history, newest first; the last one has an empty cursor.</summary>
public sealed class WatchHistoryPage(IEnumerable<WatchHistoryItem> items, string? nextCursor)
{
    public IReadOnlyList<WatchHistoryItem> Items { get; } = [.. items];

    public string NextCursor { get; } = nextCursor ?? "";
}

/// <summary>One row of the watch history.</summary>
public sealed class WatchHistoryItem(
    string experienceId, DateTimeOffset lastViewedAt, long progressMs, int playCount, string? fallbackTitle = null)
{
    public string ExperienceId { get; } = experienceId;

    public DateTimeOffset LastViewedAt { get; } = lastViewedAt;

    public long ProgressMs { get; } = progressMs;

    public int PlayCount { get; } = playCount;

    /// <summary>The title to show once the experience has left the catalogue.</summary>
    public string FallbackTitle { get; } = fallbackTitle ?? "";
}
