namespace Calderun.Runtime.Video.RollingCache;

/// <summary>What a rolling cache holds and has done so far.</summary>
public sealed record RollingCacheProxySnapshot
{
    public long CachedBytes { get; internal set; }

    public long PeakCachedBytes { get; internal set; }

    public long UpstreamBytes { get; internal set; }

    public int UpstreamRequests { get; internal set; }

    public int LocalRangeRequests { get; internal set; }

    public int CacheHits { get; internal set; }

    public int Evictions { get; internal set; }

    public long PlaybackAnchor { get; internal set; }

    /// <summary>The cached bytes that follow the anchor without a gap.</summary>
    public long ContiguousBytes { get; internal set; }
}
