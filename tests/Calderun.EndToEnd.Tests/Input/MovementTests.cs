/*
 * Tests gestures that turn the view, change the person or enter and leave a story. Mouse and
 * pointer movements go through the user driver, while movements in depth come from a scripted hand
 * service. The experimental gestures are enabled through settings, before launch for the swipe and
 * with a gesture source added by hand for pull and push. Tests then compare offsets, submitted
 * intents and app states.
 */
using System.Numerics;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Domain;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Platform.Xr;
using Calderun.Runtime.Headset.Input;
using Calderun.Scenes;

namespace Calderun.EndToEnd.Tests.Input;

public sealed class MovementTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Trigger_and_grip_turn_the_picture_within_its_limits_and_the_next_story_starts_straight(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        var (adjustment, size) = (app.Scene.Input.ViewAdjustment, app.Host.Screen.Size);
        app.PlayFirstStory();

        // Nine tenths of the screen's width is more than enough to reach the limit of 80 degrees,
        // so the result does not depend on the exact travel.
        Pull(app, from: new Vector2(0.05f, 0.8f) * size, to: new Vector2(0.95f, 0.8f) * size);
        Assert.Equal(80, adjustment.CurrentOffset.Y, 0.1f);
        // One upright pull covers only 0.29 of the height, so four are made; their turns add up
        // until the limit of 45 is reached.
        for (var i = 0; i < 4; i++)
        {
            Pull(app, from: new Vector2(0.5f, 0.7f) * size, to: new Vector2(0.5f, 0.99f) * size);
        }

        Assert.Equal(-45, adjustment.CurrentOffset.X, 0.1f);
        app.User.MoveTo(app.Sky);
        Assert.False(adjustment.IsAdjusting);
        // The offset must also reach the node that turns the picture. Within one degree is close
        // enough here.
        Assert.True(Quaternion.Angle(Quaternion.Euler(-45, 80, 0), app.Scene.Story.ViewOffset.Node.LocalRotation) < 1);

        app.PressBack();
        app.UntilHome();
        app.PlayFirstStory();
        // A new story must not inherit the last turn, so the rotation is exactly the identity.
        Assert.Equal(Quaternion.Identity, app.Scene.Story.ViewOffset.Node.LocalRotation);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Two_quick_swipes_step_to_the_next_person_once_and_only_when_switched_on(bool switchedOn, int expected)
    {
        var experimental = new ExperimentalInteractionFlags { enableAirSwipePersonSwitch = switchedOn };
        using var app = new Headset(new SceneSettings { Interaction = new() { Experimental = experimental } });
        app.LaunchToHome();
        var (intents, next) = (new List<FlowIntent>(), app.Bootstrap.NextPersonCandidate);
        app.Bootstrap.IntentSubmitted += intents.Add;
        // The pointer is put at the starting point before the hand is taken up, so that this move
        // is not part of a swipe.
        app.User.MoveTo(app.Sky with { X = 1500 });
        app.TakeUp(PointerKind.RightHand);

        // One sweep from 1500 to 100 and one back to 1500. Only the first may count, so the
        // expected number is 1 and not 2.
        foreach (var x in new[] { 1200, 900, 600, 300, 100, 400, 700, 1000, 1300, 1500 })
        {
            app.User.MoveTo(app.Sky with { X = x });
        }

        Assert.Equal(Enumerable.Repeat(FlowIntent.NextPerson, expected), intents);
        // With the gesture switched off the condition is true at once and nothing is waited for.
        app.Until(() => !switchedOn || app.CurrentPerson == next);
    }

    [Fact]
    public void A_pull_meets_the_person_and_a_push_leaves_but_neither_spans_a_gap_in_tracking()
    {
        using var app = Headset.Start();
        app.GoTo(Testing.Backend.TinyLibrary.FirstPerson);
        var hands = new ScriptedHands();
        app.Host.Services.Add<IHandTracking>(hands);
        var settings = new QorvInteractionSettings { Experimental = new() { enablePullMeet = true, enablePushExit = true } };
        app.Scene.Add(new XrHandsGestureSource(app.Bootstrap, app.Scene.Rig.Camera.Node, settings));

        // A sideways movement, then two pulls of 0.1 with tracking lost between them. Added
        // together they would equal the 0.2 that succeeds below, so this shows that travel is not
        // carried over a gap.
        Move(-Vector3.Right * 0.3f);
        Move(-Vector3.Forward * 0.1f);
        Move(-Vector3.Forward * 0.1f);
        Assert.Equal(AppState.PersonActive, app.Bootstrap.State);

        Move(-Vector3.Forward * 0.2f);
        app.Until(AppState.StoryPlaying);
        // Some time passes in the story before the push, which keeps it apart from the pull that
        // opened it.
        app.Host.Advance(0.8);
        Move(Vector3.Forward * 0.2f);
        Assert.NotEqual(AppState.StoryPlaying, app.Bootstrap.State);

        // Spreads the travel over 12 frames, so 0.2 becomes about 0.017 a frame, and then reports
        // the hand as lost. Every call is therefore a separate stretch of tracking, starting where
        // the palm last was.
        void Move(Vector3 travel)
        {
            for (var frame = 0; frame < 12; frame++)
            {
                hands.Palm += travel / 12;
                hands.Report(isTracked: true);
                app.Host.Step();
            }

            hands.Report(isTracked: false);
        }
    }

    /// <summary>
    /// Waits until the adjustment has begun before moving on, so that the travel to the end point
    /// counts. The button is released only after 0.3 seconds at the end point.
    /// </summary>
    private static void Pull(Headset app, Vector2 from, Vector2 to)
    {
        app.User.MoveTo(from);
        app.User.Hold(MouseButtons.Middle);
        app.Until(() => app.Scene.Input.ViewAdjustment.IsAdjusting);
        app.User.MoveTo(to);
        app.Host.Advance(0.3);
        app.User.Hold(MouseButtons.None);
    }

    /// <summary>A palm that can move towards and away from the body, which the mouse cannot make it do.</summary>
    private sealed class ScriptedHands : IHandTracking
    {
        public event Action<HandsUpdate>? HandsUpdated;

        public bool IsRunning => true;

        public Vector3 Palm { get; set; }

        /// <summary>
        /// Gives a pose for one hand only; the other is always null. Losing tracking is reported as
        /// null for both.
        /// </summary>
        public void Report(bool isTracked) => HandsUpdated?.Invoke(new(isTracked ? new Pose(Palm, Quaternion.Identity) : null, null));
    }
}
