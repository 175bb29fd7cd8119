/*
 * Plays one stream at a time, shows it on an external surface and reports on it in snapshots.
 * Preparing closes the stream before it, opens the next and attaches the surface. Calls that carry
 * a generation reach the stream only if its request has the same one, so a late call for an
 * earlier clip does nothing. Surface operations run at once, but answer with a number whose
 * outcome is collected afterwards. The counters in totals outlive the streams, and after release
 * the player is retired once the playbacks it closed have ended.
 */
using Calderun.Desktop.Video.Sources;
using Calderun.Platform.Compositor;
using Calderun.Platform.Video;

namespace Calderun.Desktop.Video.Native;

/// <summary>The headset's native player on libmpv.</summary>
internal sealed class DesktopMedia3Player(DesktopMedia3 media) : IMedia3Player
{
    private const long Refused = -1;
    private const long PreCacheByteLimit = 64 << 20;

    private readonly PortalPass pass = new();
    private readonly DesktopMedia3Prefetcher nextClip = new(media);
    private readonly Media3Snapshot totals = new() { codecName = "libmpv" };
    private readonly HashSet<long> finishedOperations = [];
    private BufferProfile buffer = BufferProfile.Short;
    private PreparedStream? stream;
    private ExternalSurface? surface;
    /// <summary>
    /// Completes when the playbacks closed so far have let go of their decoders and sources.
    /// </summary>
    private Task closing = Task.CompletedTask;
    private float volume = 1f;
    private long lastOperation;
    private bool isReleased;

    public bool HasSurface => surface is not null;

    public void ConfigureGreenScreen(bool passthroughGreen, bool portalAperture) =>
        (pass.KeysGreen, pass.CutsAperture) = (passthroughGreen, portalAperture);

    // The surface takes the size of the decoded frames, whatever was announced.
    public void ConfigurePortalSurface(bool enabled, int width, int height, PortalMask mask) =>
        (pass.IsEnabled, pass.Mask) = (enabled, mask);

    /// <summary>
    /// Read only when a stream is opened, so a change here leaves the current stream as it is.
    /// </summary>
    public void ConfigureOnlineBuffering(bool fullOnlineBuffering) =>
        buffer = fullOnlineBuffering ? BufferProfile.Reserve : BufferProfile.Short;

    public void PrepareAtPosition(Media3PrepareRequest request)
    {
        ObjectDisposedException.ThrowIf(isReleased, this);
        nextClip.Release();
        Open(request);
        SetSurface(request.Surface);
    }

    public void Play(long generation) => StreamOf(generation)?.Playback.IsPaused = false;

    public void Pause(long generation) => StreamOf(generation)?.Playback.IsPaused = true;

    /// <summary>
    /// With a stale generation the right-hand side is not evaluated either, so the remembered
    /// volume stays as it was for the next stream.
    /// </summary>
    public void SetVolume(float volume, long generation) => StreamOf(generation)?.Playback.Volume = this.volume = volume;

    public bool SeekTo(long positionMs, long generation) => StreamOf(generation)?.TrySeek(positionMs) ?? false;

    public void RenewUrl(Uri url, long generation)
    {
        if (StreamOf(generation) is not { } current)
        {
            return;
        }

        // A stream that still works just goes on with the new address. One that has already failed
        // on the network or on authorization is opened anew below, at the same position and in the
        // same paused or playing state; its generation is kept, so the caller's later calls still
        // match.
        current.Source.Reader.Address = url;
        current.Playback.ForgiveSource();
        if (current.Playback.Status.Error is VideoErrors.NetworkFailed or VideoErrors.Unauthorized)
        {
            Open(current.Request with { Url = url, StartPositionMs = current.PositionMs, AutoPlay = !current.Playback.IsPaused });
        }
    }

    public void PreCachePortalNext(Uri url, string cacheKey, long startMs, long lengthMs, long generation)
    {
        if (StreamOf(generation) is { } current)
        {
            var slot = new CacheSlot(media.Cache, cacheKey, current.Slot.CapacityBytes);
            nextClip.Start(url, slot, startMs, lengthMs, PreCacheByteLimit, generation);
        }
    }

    public void CancelPortalNext() => nextClip.Release();

    public void UpdatePortalMask(PortalMask mask)
    {
        pass.Mask = mask;
        pass.ApplyTo(surface);
    }

    public long RequestDetachSurface(long generation) => Operate(generation, () => SetSurface(null));

    public long RequestSetSurface(ExternalSurface surface, long generation) =>
        surface.IsReleased ? Refused : Operate(generation, () => SetSurface(surface));

    public long RequestResumeAfterSurface(long generation) => HasSurface ? Operate(generation, () => Play(generation)) : Refused;

    /// <summary>
    /// An operation's success is told once: asking again, or asking about a refused one, gives
    /// Failed.
    /// </summary>
    public Media3OperationStatus TakeOperationStatus(long operationId) =>
        finishedOperations.Remove(operationId) ? Media3OperationStatus.Done : Media3OperationStatus.Failed;

    public Media3Snapshot Snapshot()
    {
        totals.snapshotSequence++;
        totals.seekSequence += stream?.TakeCompletedSeek() == true ? 1 : 0;
        // Counted once for each opened stream or set surface, since both clear the flag.
        if (!totals.surfaceFirstFrame && stream?.Playback.IsOnTarget == true)
        {
            totals.surfaceFirstFrame = true;
            totals.surfaceFirstFrameCount++;
        }

        var snapshot = totals with
        {
            livePlayers = media.LivePlayers,
            liveSurfaces = media.LiveSurfaces,
            portalPrecacheState = nextClip.State,
            portalPrecacheBytes = nextClip.NewBytes,
            javaPssKb = media.MemoryKb,
        };
        stream?.Describe(snapshot);

        // A first frame counts only once it is on the surface, if there is one.
        snapshot.firstFrame &= totals.surfaceFirstFrame || totals.firstFrame || !HasSurface;
        // Kept so that a change of surface, which clears surfaceFirstFrame, does not by itself
        // take back a first frame already reported.
        totals.firstFrame = snapshot.firstFrame;
        return snapshot;
    }

    public void ReleaseAfterReset()
    {
        isReleased = true;
        nextClip.Release();
        SetSurface(null);
        CloseStream();
        media.Forget(this);
    }

    /// <summary>
    /// A player that was never released stays Pending, even when it has nothing left to close.
    /// </summary>
    public Media3OperationStatus RetirementStatus() =>
        isReleased && closing.IsCompleted ? Media3OperationStatus.Done : Media3OperationStatus.Pending;

    private PreparedStream? StreamOf(long generation) => stream?.Request.Generation == generation ? stream : null;

    private long Operate(long generation, Action operation)
    {
        if (StreamOf(generation) is null)
        {
            return Refused;
        }

        operation();
        // Numbers start at 1 and so cannot be mistaken for Refused, which is -1.
        finishedOperations.Add(++lastOperation);
        return lastOperation;
    }

    private void Open(Media3PrepareRequest request)
    {
        CloseStream();
        stream = new PreparedStream(media, request, buffer);
        stream.Playback.Volume = volume;
        // RenewUrl opens a stream without calling SetSurface, so the surface in use has to be
        // handed over here.
        stream.Playback.Target = surface?.Texture;
        totals.codecCreateCount++;
        totals.firstFrame = totals.surfaceFirstFrame = false;
    }

    private void CloseStream()
    {
        if (stream is not null)
        {
            stream.Dispose();
            // Disposal only asks the playback to end, and its own thread finishes later. Joining
            // it to the earlier ones makes retirement wait for them all: after three prepares and
            // a release, for three playbacks.
            closing = Task.WhenAll(closing, stream.Playback.Closed);
            stream = null;
        }
    }

    private void SetSurface(ExternalSurface? next)
    {
        totals.surfaceSetCount += next is null ? 0 : 1;
        totals.surfaceClearCount += next is null && HasSurface ? 1 : 0;
        totals.surfaceFirstFrame = false;
        surface = next;
        stream?.Playback.Target = next?.Texture;
        pass.ApplyTo(next);
    }
}
