namespace Calderun.Platform.Video;

/// <summary>Fetches the beginning of a stream into the native player's disk cache, one stream at a time.</summary>
public interface IMedia3Prefetcher
{
    void Prefetch(Uri url, string cacheKey, long cacheCapacityBytes, long byteLimit, long durationMs, long generation);

    /// <summary>Cancels a prefetch of this generation or an earlier one.</summary>
    void Cancel(long generation);

    PrefetchSnapshot Snapshot();

    void Release();
}

/// <summary>The values of <see cref="PrefetchSnapshot.state"/>.</summary>
public static class PrefetchStates
{
    public const string Idle = "IDLE";
    public const string Running = "RUNNING";
    public const string Completed = "COMPLETED";
    public const string CacheHit = "CACHE_HIT";
    public const string Canceled = "CANCELED";
    public const string Failed = "FAILED";

    public static bool IsTerminal(string state) => state is Completed or CacheHit or Canceled or Failed;
}

/// <summary>The latest prefetch, and the totals of all.</summary>
public sealed record PrefetchSnapshot
{
    public long generation;
    public string state = PrefetchStates.Idle;
    public string errorCode = "";
    public long requestedBytes;
    public long cachedBeforeBytes;
    public long cachedAfterBytes;
    public long newBytes;
    public long elapsedMs;
    public int completedTasks;
    public int canceledTasks;
    public int failedTasks;
    public long totalFilledBytes;

    /// <summary>Prefetched bytes of streams that a player has opened since.</summary>
    public long totalClaimedBytes;
    public long unusedBytes;
    public int activeTasks;
    public long javaPssKb;
}
