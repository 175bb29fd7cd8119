/*
 * Checks how an encounter layout profile is applied to bound scene nodes, guarded against later
 * changes and loosened for player UI captures. The constructor builds a root that holds the
 * applier and one player rectangle, then configures a matching pose and binding, so each test
 * starts from a valid layout. ApplyOnce validates and writes the poses, and
 * AssertAllPosesUnchanged then compares the nodes with them. The refusal test configures the same
 * applier again for each faulty case.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Spatial;
using static Calderun.Runtime.Headset.Spatial.EncounterLayoutProfileApplier;

namespace Calderun.Runtime.Headset.Tests.Spatial;

public sealed class EncounterLayoutProfileApplierTests
{
    private static readonly EncounterLayoutNodePose PlayerPose = new(
        PlayerUiCanvasKey,
        new(0, -0.25f, 1),
        Quaternion.Euler(10, 0, 0),
        new Vector3(0.001f),
        IsUiRect: true,
        new(0, -0.25f),
        new(900, 200));

    private readonly RectNode player = new("Player", Place.Size());
    private readonly EncounterLayoutProfile profile = new();
    private readonly EncounterLayoutProfileApplier applier = new();

    public EncounterLayoutProfileApplierTests()
    {
        // The applier has to sit on the root above the player, because a target outside that root
        // is refused.
        _ = new Node("Root") { applier, player };
        Configure([PlayerPose], [new(PlayerUiCanvasKey, player)]);
    }

    [Fact]
    public void Poses_are_applied_once_and_a_later_move_is_found()
    {
        Assert.Equal((true, false), (applier.ApplyOnce(), applier.ApplyOnce()));
        Assert.Equal((PlayerPose.LocalPosition, PlayerPose.SizeDelta), (player.LocalPosition, player.Size));
        applier.AssertAllPosesUnchanged();

        // One unit of width is enough to count as drift, and the error names the pose's key.
        player.Width += 1;

        var failure = Assert.Throws<InvalidOperationException>(() => applier.AssertAllPosesUnchanged());
        Assert.Equal("Encounter child local pose drifted: player-ui-canvas", failure.Message);
    }

    [Fact]
    public void A_faulty_profile_or_binding_is_refused()
    {
        EncounterLayoutNodeBinding bound = new(PlayerUiCanvasKey, player);

        Refused("must remain 1.20 m", [PlayerPose], [bound], center: 1.2001f);
        Refused("non-empty and unique", [PlayerPose, PlayerPose], [bound]);
        Refused("complete and unique", [PlayerPose], [bound, bound]);
        Refused("outside the unified root", [PlayerPose], [bound with { Target = new RectNode("Stray") }]);
        // The applier's own node is inside the root but is a plain Node, so only the rectangle
        // check can refuse it.
        Refused("requires a UI rectangle", [PlayerPose], [bound with { Target = applier.Node }]);
        Refused("'player-ui-canvas' is missing", [], [bound]);
        // A default quaternion is all zeros: its numbers are finite, yet it is no rotation and is
        // refused under the same message.
        Refused("is non-finite", [PlayerPose with { LocalRotation = default }], [bound]);
        Refused("do not cover every profile pose", [PlayerPose], []);

        // The default centre of 1.20009 is just within tolerance, while 1.2001 above is refused.
        // Every other case therefore gets past the centre check and fails for its own fault.
        void Refused(string message, EncounterLayoutNodePose[] poses, EncounterLayoutNodeBinding[] bindings, float center = 1.20009f)
        {
            Configure(poses, bindings, center);
            Assert.Contains(message, Assert.Throws<InvalidOperationException>(() => applier.ApplyOnce()).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_player_viewport_moves_within_bounds_and_keeps_a_pinned_size()
    {
        // Size 1200 and offset 120 are accepted where 1201 and -121 are refused below. The pose's
        // scale of 0.001 turns the offset of 120 into 0.12, and the capture viewport does not
        // count as drift.
        applier.SetPlayerUiCaptureViewport(player, new(1200, 650), new(120, -360));
        applier.AssertAllPosesUnchanged();
        Assert.Equal(0.12f, player.LocalPosition.X, 0.0001f);
        Assert.Throws<ArgumentOutOfRangeException>(() => applier.SetPlayerUiCaptureViewport(player, new(1201, 650), default));
        Assert.Throws<ArgumentOutOfRangeException>(() => applier.SetPlayerUiCaptureViewport(player, new(100), new(-121, 0)));
        Assert.Throws<InvalidOperationException>(() => applier.RestorePlayerUiCaptureViewport(new RectNode("Other")));

        applier.RestorePlayerUiCaptureViewport(player);
        Assert.True(PlayerPose.Matches(player, DefaultTolerance));

        // After pinning, a restore brings back the profile's position but keeps the pinned 1000 by
        // 500 instead of the profile's 900 by 200.
        applier.UseStablePlayerUiCapture(player, new(1000, 500));
        applier.SetPlayerUiCaptureViewport(player, new(100), new(50));
        applier.RestorePlayerUiCaptureViewport(player);
        Assert.Equal((PlayerPose.LocalPosition, new Vector2(1000, 500)), (player.LocalPosition, player.Size));
    }

    private void Configure(EncounterLayoutNodePose[] poses, EncounterLayoutNodeBinding[] bindings, float center = 1.2f)
    {
        // The profile is filled before the applier receives it, so the applier is never handed the
        // previous case's poses.
        profile.ConfigureForAuthoring(EncounterLayoutProfile.AcceptedVisualAuthoritySha, center, poses);
        applier.ConfigureForAuthoring(profile, bindings);
    }
}
