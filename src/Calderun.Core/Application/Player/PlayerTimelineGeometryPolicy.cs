/*
 * Resolve turns a playback time into a clamped fraction, from which the geometry derives its
 * positions. NormalizedFromLocalX and TargetTime go the other way, from a position back to a time.
 * Both directions rely on IsTrack, so a track that is not finite or has no positive width gives
 * zeros and never reaches the division.
 */
namespace Calderun.Core.Application.Player;

/// <summary>Where the timeline's fill and handle lie, as x positions in the track's own space.</summary>
public readonly record struct PlayerTimelineGeometry(float TrackStartX, float TrackEndX, float NormalizedProgress, bool Seekable)
{
    public float TrackWidth => Math.Max(0, TrackEndX - TrackStartX);

    public float HandleCenterX => (TrackWidth * NormalizedProgress) + TrackStartX;

    public float FillStartX => TrackStartX;

    public float FillEndX => HandleCenterX;
}

/// <summary>Converts between playback time and positions on the timeline's track.</summary>
public static class PlayerTimelineGeometryPolicy
{
    public static PlayerTimelineGeometry Resolve(float trackStartX, float trackEndX, double currentTime, double duration)
    {
        if (!IsTrack(trackStartX, trackEndX))
        {
            // The default value has zero width and Seekable false, even when the duration is
            // known.
            return default;
        }

        var seekable = PlayerTimePolicy.IsKnownDuration(duration);
        var progress = seekable ? PlayerTimePolicy.ClampSeek(currentTime, duration) / duration : 0;
        return new(trackStartX, trackEndX, (float)progress, seekable);
    }

    /// <summary>
    /// On a track from 100 to 300, 150 gives 0.25 and 50 clamps to 0.
    /// </summary>
    public static float NormalizedFromLocalX(float localX, float trackStartX, float trackEndX) =>
        float.IsFinite(localX) && IsTrack(trackStartX, trackEndX)
            ? Math.Clamp((localX - trackStartX) / (trackEndX - trackStartX), 0, 1)
            : 0;

    public static double TargetTime(float localX, float trackStartX, float trackEndX, double duration) =>
        PlayerTimePolicy.IsKnownDuration(duration) ? NormalizedFromLocalX(localX, trackStartX, trackEndX) * duration : 0;

    private static bool IsTrack(float startX, float endX) => float.IsFinite(startX) && float.IsFinite(endX) && startX < endX;
}
