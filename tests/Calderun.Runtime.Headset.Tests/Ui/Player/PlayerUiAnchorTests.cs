/*
 * Checks where the player's panel is placed before the viewer, and how a remembered place follows
 * its frame of reference.
 */
using System.Numerics;
using Calderun.Runtime.Headset.Ui.Player;

namespace Calderun.Runtime.Headset.Tests.Ui.Player;

public sealed class PlayerUiAnchorTests
{
    /// <summary>
    /// A heading of (1, 0.5, 0) is levelled to +X; at 2 m and -30 degrees that gives 2·cos 30° =
    /// 1.732 and a height of -1. Looking straight up leaves no level heading, so +Z is used. A
    /// distance of 0.05 is raised to 0.1.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 2, -30, 1.732f, -1, 0)]
    [InlineData(0, 1, 2, 0, 0, 0, 2)]
    [InlineData(1, 0, 0.05f, 0, 0.1f, 0, 0)]
    public void The_panel_stands_upright_along_the_viewers_level_heading(
        float forwardX, float forwardY, float distance, float pitch, float x, float y, float z)
    {
        var pose = PlayerUiAnchorPolicy.Resolve(Vector3.Zero, new Vector3(forwardX, forwardY, 0), distance, pitch);

        Assert.Equal(0, Vector3.Distance(new Vector3(x, y, z), pose.Position), 0.001f);
        Assert.Equal(1, Vector3.Transform(Vector3.UnitY, pose.Rotation).Y, 0.001f);
    }

    [Fact]
    public void A_remembered_place_moves_with_the_storys_frame()
    {
        var before = Matrix4x4.CreateTranslation(1, 0, 0);
        var after = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 5, 0);
        // The place is (0, 0, 2) from the old frame. The quarter turn carries it to (2, 0, 0), and
        // the shift to (2, 5, 0).
        var relative = PlayerUiAnchorPolicy.CaptureRelativeToReference(before, Matrix4x4.CreateTranslation(1, 0, 2));

        var pose = PlayerUiAnchorPolicy.PoseFromMatrix(PlayerUiAnchorPolicy.RestoreFromReference(after, relative));

        Assert.Equal(0, Vector3.Distance(new Vector3(2, 5, 0), pose.Position), 0.001f);
        Assert.Throws<ArgumentException>("matrix", () => PlayerUiAnchorPolicy.PoseFromMatrix(Matrix4x4.CreateScale(1, 0, 1)));
    }
}
