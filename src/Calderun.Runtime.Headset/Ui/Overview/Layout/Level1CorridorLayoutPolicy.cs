/*
 * Measures the gap between the person and story panels in the space of the layout root, and throws
 * when a reference is missing or the gap is too narrow to use. Level1Geometry takes from here how
 * far apart the centres of modal and navigation may be.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>The gap between the overview's panels, along the x of the layout root.</summary>
public readonly record struct Level1CorridorLayoutSnapshot(
    float PersonInnerEdgeX, float StoryInnerEdgeX, float CenterX, float Width, Vector3 WorldCenter);

/// <summary>Measures the corridor in which the modal and the navigation stand.</summary>
public static class Level1CorridorLayoutPolicy
{
    public const float MaximumWorldCenterErrorMeters = 0.005f;
    public const float MaximumModalNavigationDeltaMeters = 0.002f;

    public static Level1CorridorLayoutSnapshot Measure(RectNode personOuterFrame, RectNode storyOuterFrame, Node stableLayoutRoot)
    {
        LayoutRule.RequirePresent(
            nameof(personOuterFrame), "Level 1 corridor references are incomplete.", personOuterFrame, storyOuterFrame, stableLayoutRoot);
        var (person, story) = (personOuterFrame.BoundsIn(stableLayoutRoot), storyOuterFrame.BoundsIn(stableLayoutRoot));
        // The panels may stand either way round. A person panel from 0 to 4 and a story panel from
        // 6 to 10 give edges 4 and 6, centre 5 and width 2.
        var (personEdge, storyEdge) = person.Center.X <= story.Center.X ? (person.XMax, story.XMin) : (person.XMin, story.XMax);
        var (center, width) = ((personEdge + storyEdge) / 2, MathF.Abs(storyEdge - personEdge));
        LayoutRule.Require(width > 0.0001f, "Level 1 panel outer frames do not define a usable corridor.");
        return new(personEdge, storyEdge, center, width, stableLayoutRoot.TransformPoint(Vector3.Right * center));
    }
}
