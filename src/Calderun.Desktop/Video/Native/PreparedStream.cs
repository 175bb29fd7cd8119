/*
 * Opens the video of one prepare request and turns the playback's status, the source's transfer
 * counts and its own stopwatches into snapshot fields. The constructor builds the cache slot, then
 * the source over it, then the playback over that. A seek sets a target in TrySeek, and
 * TakeCompletedSeek clears it; in between, position and state follow the target. Describe also
 * drives the prepare and rebuffer clocks, so their figures depend on how often it is called.
 */
using System.Diagnostics;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Video;
using Calderun.Platform.Video;

namespace Calderun.Desktop.Video.Native;

/// <summary>One prepare of the native player: its playback, its source and the figures that a snapshot reports of them.</summary>
internal sealed class PreparedStream : IDisposable
{
    private readonly Stopwatch age = Stopwatch.StartNew();
    private readonly Stopwatch seekTime = new();
    private readonly Stopwatch rebufferTime = new();
    private readonly BufferProfile buffer;
    private readonly long claimedBytes;
    /// <summary>
    /// In seconds, and null unless a seek is waiting to be taken as completed.
    /// </summary>
    private double? seekTarget;
    private int rebuffers;

    public PreparedStream(DesktopMedia3 media, Media3PrepareRequest request, BufferProfile buffer)
    {
        this.buffer = buffer;
        Request = request;
        Slot = new CacheSlot(media.Cache, request.CacheKey, request.CacheCapacityBytes);
        Source = media.Video.CreateSource(request.Url, Slot);
        Playback = media.Video.Open(Source, new PlaybackOptions(buffer)
        {
            StartSeconds = request.StartPositionMs / 1000.0,
            RebufferSeconds = request.BufferForPlaybackMs / 1000.0,
        });
        Playback.IsLooping = request.Loop;
        Playback.IsPaused = !request.AutoPlay;
        claimedBytes = media.Claim(request.CacheKey);
    }

    public Media3PrepareRequest Request { get; }

    public CacheSlot Slot { get; }

    public HttpMediaSource Source { get; }

    public MpvPlayback Playback { get; }

    /// <summary>
    /// A pending target hides the player's own position, so the reported value does not fall back
    /// to the old place during a seek.
    /// </summary>
    public long PositionMs => Milliseconds(seekTarget ?? Playback.Status.Position);

    public bool TrySeek(long positionMs)
    {
        var status = Playback.Status;
        // Refused until the first frame is ready, while the playback still seeks, and after an
        // error; nothing is queued, so the caller has to ask again.
        if (!status.IsReady || status.IsSeeking || status.Error is not null)
        {
            return false;
        }

        // A target past the end is cut to the duration: 90000 ms in a 60 s video seeks to 60.
        seekTarget = Math.Min(positionMs / 1000.0, status.Duration);
        seekTime.Restart();
        Playback.Seek(seekTarget.Value);
        return true;
    }

    /// <summary>Answers true, once, for a seek that has reached its frame.</summary>
    public bool TakeCompletedSeek()
    {
        if (seekTarget is null || Playback.Status.IsSeeking)
        {
            return false;
        }

        seekTarget = null;
        seekTime.Stop();
        return true;
    }

    public void Describe(Media3Snapshot snapshot)
    {
        // The seek flag comes from the target here, so the state stays at buffering until
        // TakeCompletedSeek has run, even if the playback has already arrived.
        var status = Playback.Status with { IsSeeking = seekTarget is not null };
        snapshot.generation = Request.Generation;
        snapshot.state = StateOf(status);
        snapshot.errorCode = status.Error ?? "";
        snapshot.prepared = snapshot.firstFrame = status.IsReady;
        snapshot.playing = snapshot.state == Media3States.Playing;
        snapshot.playRequested = !Playback.IsPaused;
        snapshot.seekPending = status.IsSeeking;
        snapshot.durationMs = Milliseconds(status.Duration);
        // Needs the duration set just above: an ended video reports its full length, not the time
        // of its last frame.
        snapshot.positionMs = status.HasEnded ? snapshot.durationMs : PositionMs;
        // Never reported behind the position: 4200 ms buffered at position 5000 gives 5000.
        snapshot.bufferedPositionMs = Math.Max(Milliseconds(status.BufferedPosition), snapshot.positionMs);
        (snapshot.videoWidth, snapshot.videoHeight, snapshot.droppedVideoFrames) = (status.Width, status.Height, status.DroppedFrames);
        DescribeBuffering(snapshot, status);
        DescribeTransfer(snapshot, Source.Reader.Meter);
    }

    public void Dispose()
    {
        // Bytes that would not decode must not be served again once the server has better ones.
        if (Playback.Status.Error is VideoErrors.DecodingFailed or VideoErrors.Truncated)
        {
            Slot.Cache.Remove(Slot.Key);
        }

        Playback.Dispose();
    }

    private static long Milliseconds(double seconds) => (long)Math.Round(seconds * 1000);

    /// <summary>
    /// The first match wins: an error hides everything else, and waiting hides an end. Pausing only
    /// matters for a ready video that has not ended.
    /// </summary>
    private string StateOf(in VideoStatus status) => status switch
    {
        { Error: not null } => Media3States.Idle,
        { IsReady: false } or { IsSeeking: true } or { IsBuffering: true } => Media3States.Buffering,
        { HasEnded: true } => Media3States.Ended,
        _ => Playback.IsPaused ? Media3States.Ready : Media3States.Playing,
    };

    // The times are as exact as the polling, which is once a frame while anybody waits.
    private void DescribeBuffering(Media3Snapshot snapshot, in VideoStatus status)
    {
        // Stopping a stopped clock changes nothing, so the first ready snapshot fixes this figure
        // for all later ones.
        if (status.IsReady)
        {
            age.Stop();
            snapshot.prepareMs = snapshot.firstFrameMs = age.ElapsedMilliseconds;
        }

        // The running clock marks a stall already counted, so one stall seen by ten snapshots adds
        // one. Start does not reset it: stalls of 300 and 200 ms add up to 500.
        if (status.IsBuffering && !rebufferTime.IsRunning)
        {
            rebuffers++;
            rebufferTime.Start();
        }
        else if (!status.IsBuffering)
        {
            rebufferTime.Stop();
        }

        (snapshot.rebufferCount, snapshot.rebufferMs) = (rebuffers, rebufferTime.ElapsedMilliseconds);
        (snapshot.bufferProfile, snapshot.targetBufferBytes) = (buffer.Name, buffer.Bytes);
        snapshot.minBufferMs = snapshot.maxBufferMs = (int)Milliseconds(buffer.Seconds);
        snapshot.startupBufferMs = Request.BufferForPlaybackMs;
        // Zero before the first seek, growing while one is pending, then held until the next
        // restarts it.
        snapshot.lastSeekFrameMs = seekTime.ElapsedMilliseconds;
    }

    private void DescribeTransfer(Media3Snapshot snapshot, TransferMeter meter)
    {
        (snapshot.networkBytes, snapshot.rangeRequests) = (meter.Bytes, meter.Requests);
        snapshot.peakNetworkBytesPerSecond = meter.PeakBytesPerSecond;
        snapshot.httpOpenWaitMs = (long)meter.TotalWait.TotalMilliseconds;
        snapshot.httpOpenWaitMaxMs = (long)meter.LongestWait.TotalMilliseconds;
        (snapshot.cacheBytes, snapshot.preloadClaimedBytes) = (Slot.Cache.Bytes, claimedBytes);
    }
}
