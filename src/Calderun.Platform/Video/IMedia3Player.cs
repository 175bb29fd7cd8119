using Calderun.Platform.Compositor;

namespace Calderun.Platform.Video;

/// <summary>How far a piece of the native player's own work has come.</summary>
public enum Media3OperationStatus
{
    Failed = -1,
    Pending = 0,
    Done = 1,
}

/// <summary>A stream to prepare, and the surface to show it on.</summary>
public sealed record Media3PrepareRequest(
    Uri Url,
    string CacheKey,
    long CacheCapacityBytes,
    int BufferForPlaybackMs,
    bool AutoPlay,
    bool Loop,
    long Generation,
    ExternalSurface Surface,
    long StartPositionMs);

/// <summary>
/// The native player, which decodes a signed URL through its disk cache straight into a compositor layer. It is called on the main
/// thread and never waits: callers poll. A call whose generation is not that of the latest prepare is ignored or refused.
/// </summary>
public interface IMedia3Player
{
    void ConfigureGreenScreen(bool passthroughGreen, bool portalAperture);

    /// <summary>Switches the pass that cuts the aperture and keys the background.</summary>
    void ConfigurePortalSurface(bool enabled, int width, int height, PortalMask mask);

    void ConfigureOnlineBuffering(bool fullOnlineBuffering);

    void PrepareAtPosition(Media3PrepareRequest request);

    void Play(long generation);

    void Pause(long generation);

    void SetVolume(float volume, long generation);

    /// <summary>Answers whether the seek was accepted; it is over when the snapshot's seek sequence has grown.</summary>
    bool SeekTo(long positionMs, long generation);

    /// <summary>Goes on with the same media from another URL; after a network error, from where it stopped.</summary>
    void RenewUrl(Uri url, long generation);

    void PreCachePortalNext(Uri url, string cacheKey, long startMs, long lengthMs, long generation);

    void CancelPortalNext();

    void UpdatePortalMask(PortalMask mask);

    /// <summary>This and the next two answer an id for <see cref="TakeOperationStatus"/>, negative when they refuse.</summary>
    long RequestDetachSurface(long generation);

    long RequestSetSurface(ExternalSurface surface, long generation);

    long RequestResumeAfterSurface(long generation);

    Media3OperationStatus TakeOperationStatus(long operationId);

    Media3Snapshot Snapshot();

    /// <summary>Starts the release, which <see cref="RetirementStatus"/> follows.</summary>
    void ReleaseAfterReset();

    Media3OperationStatus RetirementStatus();
}
