/*
 * Carries what the native player reports when a caller polls IMedia3Player.Snapshot, since its
 * calls never wait. The generation ties a reading to one PrepareAtPosition, so a reader compares
 * it with its own before acting on the rest. A fresh record describes an idle player that has
 * prepared nothing.
 */
namespace Calderun.Platform.Video;

/// <summary>The values of <see cref="Media3Snapshot.state"/>.</summary>
public static class Media3States
{
    public const string Idle = "IDLE";
    public const string Buffering = "BUFFERING";
    public const string Ready = "READY";
    public const string Playing = "PLAYING";
    /// <summary>
    /// None of these five values stands for a failure, unlike PrefetchStates, so the state alone
    /// does not tell of one; errorCode is a separate field.
    /// </summary>
    public const string Ended = "ENDED";
}

/// <summary>The native player's state at one moment, for the prepare that its generation names.</summary>
public sealed record Media3Snapshot
{
    /// <summary>
    /// Has the same type as Media3PrepareRequest.Generation and is 0 in a fresh record.
    /// </summary>
    public long generation;
    public long snapshotSequence;

    /// <summary>The number of completed seeks.</summary>
    public long seekSequence;
    /// <summary>
    /// Plain text to be compared with the Media3States constants; it starts as IDLE, so a reader of
    /// a fresh record needs no null check.
    /// </summary>
    public string state = Media3States.Idle;
    public string errorCode = "";
    public bool prepared;
    public bool playing;
    public bool playRequested;
    public bool firstFrame;
    public bool seekPending;
    public long positionMs;
    public long durationMs;
    public long bufferedPositionMs;
    public string bufferProfile = "";
    public int minBufferMs;
    public int maxBufferMs;
    public int targetBufferBytes = -1;
    public int startupBufferMs;
    public long prepareMs;
    public long firstFrameMs;
    public long lastSeekFrameMs;
    public long networkBytes;
    public int rangeRequests;
    public long httpOpenWaitMs;
    public long httpOpenWaitMaxMs;
    public long droppedVideoFrames;
    public long peakNetworkBytesPerSecond;
    public int rebufferCount;
    public long rebufferMs;
    public string codecName = "";
    public int codecCreateCount;
    public int livePlayers;
    public int liveSurfaces;
    public int surfaceSetCount;
    public int surfaceClearCount;

    /// <summary>A frame has reached the surface that was set last.</summary>
    public bool surfaceFirstFrame;
    public int surfaceFirstFrameCount;
    public long videoWidth;
    public long videoHeight;
    public long cacheBytes;
    public long preloadClaimedBytes;
    /// <summary>
    /// Takes its values from PrefetchStates, not Media3States, so PrefetchStates.IsTerminal tells
    /// whether the fetch is over.
    /// </summary>
    public string portalPrecacheState = PrefetchStates.Idle;
    public long portalPrecacheBytes;
    public long javaPssKb;
}
