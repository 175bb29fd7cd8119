/*
 * Turns a playback time into positions along the track, and a pointer back into a fraction of it.
 * Both directions use the same TrackStartX and TrackEndX in the local space of the geometry root,
 * so a press lands where the handle is drawn. ConfigureForAuthoring sets the parts and the ends.
 * After that, Apply recomputes the geometry and moves everything, and TryNormalizePointer answers
 * from the last geometry applied.
 */
using Calderun.Core.Application.Player;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;

namespace Calderun.Runtime.Headset.Ui.Player.Timeline;

/// <summary>Draws the timeline's track, fill, handle and times, and tells where on the track a pointer is.</summary>
public sealed class PlayerTimelineGeometryView : Component
{
    /// <summary>
    /// The result of the last Apply, from which progress and Seekable are read.
    /// </summary>
    private PlayerTimelineGeometry geometry;

    public RectNode? GeometryRoot { get; private set; }

    public RectNode? TrackRect { get; private set; }

    /// <summary>Its pivot is its left edge.</summary>
    public RectNode? FillRect { get; private set; }

    public RectNode? HandleRect { get; private set; }

    public TextLabel? CurrentTimeLabel { get; private set; }

    public TextLabel? DurationLabel { get; private set; }

    public float TrackStartX { get; private set; } = -310;

    public float TrackEndX { get; private set; } = 310;

    public float NormalizedProgress => geometry.NormalizedProgress;

    public bool Seekable => geometry.Seekable;

    public void ConfigureForAuthoring(
        RectNode geometryRoot,
        RectNode track,
        RectNode fill,
        float trackStartX,
        float trackEndX,
        RectNode handle,
        TextLabel? currentTimeLabel,
        TextLabel? durationLabel)
    {
        // Apply writes plain x values to all three nodes, which line up only if the nodes share
        // one parent. The check comes before any field is set, so a failed call changes nothing.
        if (track.Parent != geometryRoot || fill.Parent != geometryRoot || handle.Parent != geometryRoot)
        {
            throw new InvalidOperationException("Player timeline Track, Fill, and Handle must share one Geometry Root local space.");
        }

        (GeometryRoot, TrackRect, FillRect, HandleRect) = (geometryRoot, track, fill, handle);
        (TrackStartX, TrackEndX, CurrentTimeLabel, DurationLabel) = (trackStartX, trackEndX, currentTimeLabel, durationLabel);
        // Must follow the assignments above, since Apply reads the ends and the nodes from them.
        Apply(0, 0);
    }

    public void Apply(double currentTime, double duration)
    {
        geometry = PlayerTimelineGeometryPolicy.Resolve(TrackStartX, TrackEndX, currentTime, duration);
        // The track is placed by its middle: ends of -310 and 310 give x 0.
        MoveTo(TrackRect, (geometry.TrackStartX + geometry.TrackEndX) / 2);
        TrackRect?.Width = geometry.TrackWidth;
        // The fill is placed by its left edge, so only its width grows. A fill from -310 to -155
        // stays at -310 and is 155 wide.
        MoveTo(FillRect, geometry.FillStartX);
        FillRect?.Width = geometry.FillEndX - geometry.FillStartX;
        MoveTo(HandleRect, geometry.HandleCenterX);
        CurrentTimeLabel?.Text = PlayerTimePolicy.Format(currentTime);
        DurationLabel?.Text = PlayerTimePolicy.Format(duration);
    }

    /// <summary>Finds the fraction of the track that a pointer aims at. A pointer beyond an end counts as that end.</summary>
    public bool TryNormalizePointer(PointerEvent e, out float normalized)
    {
        // On failure the result is 0, which is also a valid fraction, so callers must look at the
        // return value.
        normalized = 0;
        if (!Seekable || GeometryRoot is null || !e.TryGetLocalPoint(GeometryRoot, out var point))
        {
            return false;
        }

        normalized = PlayerTimelineGeometryPolicy.NormalizedFromLocalX(point.X, TrackStartX, TrackEndX);
        return true;
    }

    /// <summary>
    /// Changes x only and keeps the authored y. A missing node is skipped.
    /// </summary>
    private static void MoveTo(RectNode? node, float x) => node?.AnchoredPosition = node.AnchoredPosition with { X = x };
}
