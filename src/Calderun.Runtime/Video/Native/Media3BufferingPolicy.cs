using Calderun.Platform.Video;

namespace Calderun.Runtime.Video.Native;

/// <summary>Decides how much the native player buffers, and when it has enough for other reads to share the network.</summary>
public static class Media3BufferingPolicy
{
    private const long SpeculativeLeadMs = 6000;
    private const long EndSlackMs = 250;

    public static bool UseOnlineReserve(Uri? source, Media3PresentationPurpose purpose, bool shortClip) =>
        source is { IsAbsoluteUri: true, Scheme: "https" } && Enum.IsDefined(purpose) && !shortClip;

    public static bool CanStartSpeculativeRead(Media3Snapshot? snapshot) =>
        snapshot is { firstFrame: true, playing: true, playRequested: true, seekPending: false, state: Media3States.Playing, errorCode: "" }
        && (snapshot.bufferedPositionMs - snapshot.positionMs >= SpeculativeLeadMs
            || (snapshot.durationMs > 0 && snapshot.bufferedPositionMs >= snapshot.durationMs - EndSlackMs));
}
