/*
 * Checks when the encounter's root may be placed in the room and shown. The first two tests feed
 * EncounterSpatialEpochModel by hand: a request opens an epoch, and a run of five steady samples
 * lets it commit. The other two run the rig and encounter space on a headless host, with mouse and
 * keys driving a simulated headset. There the root stays hidden until a commit places it at the
 * viewer's eye, and a recentring leads to a second commit.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.Engine.Maths;
using Calderun.Runtime.Headset.Spatial;
using Calderun.Scenes.Headset;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Spatial;

public sealed class EncounterSpatialAuthorityTests
{
    /// <summary>
    /// A yaw of 179.5 degrees lies next to the wrap at 180, so a comparison of raw angles would
    /// fail the turn across the back.
    /// </summary>
    private static readonly EncounterPoseSample Steady = new(Vector3.Zero, Quaternion.Euler(0, 179.5f, 0), true, true, true);

    /// <summary>
    /// Each entry departs from the steady pose in one respect. The pairs bracket the limits: 0.019
    /// passes and 0.021 does not, and -179.8 is only 0.7 degrees away from 179.5 whereas 178 is 1.5
    /// away.
    /// </summary>
    private static readonly Dictionary<string, EncounterPoseSample> FifthSamples = new()
    {
        ["a small step"] = Steady with { Position = Vector3.Right * 0.019f },
        ["a small turn across the back"] = Steady with { Rotation = Quaternion.Euler(0, -179.8f, 0) },
        ["a step"] = Steady with { Position = Vector3.Right * 0.021f },
        ["a turn"] = Steady with { Rotation = Quaternion.Euler(0, 178, 0) },
        ["a steep look"] = Steady with { Rotation = Quaternion.Euler(46, 179.5f, 0) },
        ["no focus"] = Steady with { OpenXrFocusedStable = false },
        ["no tracking"] = Steady with { TrackingValid = false },
        ["no position"] = Steady with { Position = new Vector3(float.NaN) },
        ["no rotation"] = Steady with { Rotation = default },
    };

    /// <summary>
    /// A pose that moved too far is still usable, so it starts a new run as its first sample and
    /// the count is 1. A sample that is unusable in itself leaves the count at 0.
    /// </summary>
    [Theory]
    [InlineData("a small step", 5)]
    [InlineData("a small turn across the back", 5)]
    [InlineData("a step", 1)]
    [InlineData("a turn", 1)]
    [InlineData("a steep look", 0)]
    [InlineData("no focus", 0)]
    [InlineData("no tracking", 0)]
    [InlineData("no position", 0)]
    [InlineData("no rotation", 0)]
    public void Only_a_fifth_steady_sample_commits(string fifth, int run)
    {
        var model = new EncounterSpatialEpochModel();
        model.RequestColdStart();
        // The || calls TryCommit only after Accept has returned false, so both must refuse for
        // each of the first four samples.
        Assert.All(Enumerable.Repeat(Steady, 4), sample => Assert.False(model.Accept(sample) || model.TryCommit()));

        model.Accept(FifthSamples[fifth]);

        // The tuple is evaluated from left to right, so the count is read before TryCommit can
        // change the model.
        Assert.Equal((run, run == 5), (model.StableSampleCount, model.TryCommit()));
    }

    [Fact]
    public void Only_a_newer_revision_opens_an_epoch()
    {
        var model = new EncounterSpatialEpochModel();
        model.RequestColdStart();

        // A repeated revision is refused, and the jump from 1 to 3 is accepted: revisions must
        // grow but need not be consecutive.
        Assert.Equal([true, false, true], Array.ConvertAll([1, 1, 3], model.RequestOriginRevision));
        Assert.Equal(3, model.OriginEpoch);
    }

    [Fact]
    public void The_root_stays_hidden_while_the_viewer_looks_down_and_stands_level_at_their_eye_once_they_look_up()
    {
        using var host = new HeadlessHost();
        var (user, rig, encounter) = Start(host);
        var readiness = new List<bool>();
        encounter.Authority.PublicationReadinessChanged += readiness.Add;

        host.Step(frames: 2);
        user.Drag(MouseButtons.Right, new Vector2(300, -700), steps: 1);
        host.Step(frames: 30);
        Assert.False(encounter.Root.ActiveSelf);
        // Without a commit there is no origin to capture, so asking for the frame is an error and
        // not a silent no-op.
        Assert.Throws<InvalidOperationException>(encounter.Frame.CaptureIfNeeded);

        user.Drag(MouseButtons.Right, new Vector2(0, 500), steps: 1);
        host.Run(() => encounter.Authority.WaitUntilCurrentOriginCommittedAsync(default));

        // Listening began before the first frame, so this also shows that readiness was announced
        // once and never withdrawn.
        Assert.Equal([true], readiness);
        Assert.True(encounter.Root.ActiveSelf && encounter.Frame.IsCaptured);
        Assert.Equal(rig.Camera.Node.Position, encounter.Root.Position);
        // The camera's height component is dropped before comparing, because the root takes over
        // the viewer's heading but not their pitch.
        Assert.Equal(0, Vector3.Angle(rig.Camera.Node.Forward with { Y = 0 }, encounter.Root.Forward), 0.01f);
        Assert.Equal(
            1, (int)JsonNode.Parse(SpatialAuthorityTelemetry.Snapshot(encounter.Authority, "\"test\"", ""))!["authorityCommitId"]!);
    }

    [Fact]
    public void A_wish_to_hide_outlasts_a_recentring_and_a_moved_anchor_is_reported_without_losing_the_commit()
    {
        using var host = new HeadlessHost();
        var (user, _, encounter) = Start(host);
        host.StepUntil(() => encounter.Root.ActiveSelf);

        user.Press(Key.F2);
        encounter.Authority.SetEncounterDesiredActive(false);
        // Home is moved before any frame runs, so the commit that follows the recentring is the
        // one to find it displaced.
        encounter.Home.LocalPosition = Vector3.Up;
        var failure = Assert.ThrowsAny<Exception>(() => host.Step(frames: 10));

        Assert.Contains("authority commit: Encounter/Encounter Spatial Root/Home", failure.ToString(), StringComparison.Ordinal);
        // The error surfaces from the host's step, yet epoch 2 stands as committed and the root
        // respects the earlier wish to hide.
        Assert.Equal((2, false), (encounter.Frame.CommittedOriginEpoch, encounter.Root.ActiveSelf));
        encounter.Authority.SetEncounterDesiredActive(true);
        // The root shows at once, without another frame, because the commit was kept.
        Assert.True(encounter.Root.ActiveSelf);
    }

    private static (DeviceDriver, XrRig, EncounterSpace) Start(HeadlessHost host)
    {
        var user = new DeviceDriver(host, new SimulatedHeadset(host));
        var rig = host.Scene.AddChild(new XrRig());
        return (user, rig, host.Scene.AddChild(new EncounterSpace(rig)));
    }
}
