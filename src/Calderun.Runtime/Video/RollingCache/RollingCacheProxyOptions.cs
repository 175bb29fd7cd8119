namespace Calderun.Runtime.Video.RollingCache;

/// <summary>How much of a stream the rolling cache fetches at a time, reads ahead and keeps.</summary>
public sealed record RollingCacheProxyOptions
{
    private const int MiB = 1024 * 1024;

    public RollingCacheProxyOptions(
        int chunkBytes,
        long startupBytes,
        long lowWatermarkBytes,
        long targetBytes,
        long hardLimitBytes,
        int memoryWindowBytes,
        int maximumUpstreamConcurrency,
        TimeSpan staleSessionAge,
        bool allowMediaBelowCacheLimit = false)
    {
        Require(chunkBytes > 0, nameof(chunkBytes));
        Require(startupBytes >= 1 && startupBytes <= lowWatermarkBytes, nameof(startupBytes));
        Require(lowWatermarkBytes <= targetBytes && targetBytes <= hardLimitBytes, nameof(targetBytes));
        Require(hardLimitBytes >= 2L * chunkBytes, nameof(hardLimitBytes));
        Require(memoryWindowBytes is >= 0 and <= 16 * MiB, nameof(memoryWindowBytes));
        Require(maximumUpstreamConcurrency is 1 or 2, nameof(maximumUpstreamConcurrency));
        Require(staleSessionAge > TimeSpan.Zero, nameof(staleSessionAge));

        ChunkBytes = chunkBytes;
        StartupBytes = startupBytes;
        LowWatermarkBytes = lowWatermarkBytes;
        TargetBytes = targetBytes;
        HardLimitBytes = hardLimitBytes;
        MemoryWindowBytes = memoryWindowBytes;
        MaximumUpstreamConcurrency = maximumUpstreamConcurrency;
        StaleSessionAge = staleSessionAge;
        AllowMediaBelowCacheLimit = allowMediaBelowCacheLimit;
    }

    public static RollingCacheProxyOptions QuestDefault { get; } =
        Preset(chunk: 16, startup: 32, lowWatermark: 64, target: 128, hardLimit: 256);

    public static RollingCacheProxyOptions PortalStartup8MiB { get; } = CreatePortal(startup: 8);

    public static RollingCacheProxyOptions PortalStartup16MiB { get; } = CreatePortal(startup: 16);

    public static RollingCacheProxyOptions Mobile { get; } = Preset(chunk: 2, startup: 2, lowWatermark: 4, target: 16, hardLimit: 32) with
    {
        AllowMediaBelowCacheLimit = true,
        BufferUpstreamRanges = true,
    };

    public int ChunkBytes { get; }

    /// <summary>What must be cached before playback starts, and after the target of a seek.</summary>
    public long StartupBytes { get; }

    /// <summary>Reading ahead starts again when less than this is cached ahead of the player.</summary>
    public long LowWatermarkBytes { get; }

    /// <summary>Reading ahead stops when this much is cached ahead of the player.</summary>
    public long TargetBytes { get; }

    public long HardLimitBytes { get; }

    /// <summary>The latest chunk is kept in memory too when it is no larger than this.</summary>
    public int MemoryWindowBytes { get; }

    public int MaximumUpstreamConcurrency { get; }

    public TimeSpan StaleSessionAge { get; }

    /// <summary>Whether media small enough to fit the cache whole may use the proxy.</summary>
    public bool AllowMediaBelowCacheLimit { get; init; }

    /// <summary>Whether each range is read whole before it is stored, and its fetch outlives the caller that began it.</summary>
    public bool BufferUpstreamRanges { get; private init; }

    private static RollingCacheProxyOptions CreatePortal(int startup) =>
        Preset(chunk: 8, startup, lowWatermark: 16, target: 48, hardLimit: 96);

    private static RollingCacheProxyOptions Preset(int chunk, int startup, int lowWatermark, int target, int hardLimit) =>
        new(chunk * MiB, startup * MiB, lowWatermark * MiB, target * MiB, hardLimit * MiB, chunk * MiB, 1, TimeSpan.FromHours(6));

    private static void Require(bool valid, string parameter)
    {
        if (!valid)
        {
            throw new ArgumentOutOfRangeException(parameter);
        }
    }
}
