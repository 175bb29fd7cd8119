/*
 * Checks the geometry behind the pointer on fixed poses, without a host: how far a turned
 * controller moves the view, where the cursor lies and how large it is, and whether a hit counts
 * as on the panel.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Input.Cursor;
using Calderun.Runtime.Headset.Input.Story;

namespace Calderun.Runtime.Headset.Tests.Input;

public sealed class InputGeometryTests
{
    /// <summary>
    /// In the second case 60 and 100 degrees are cut to the limits of 45 and 80. In the third,
    /// turning from 170 to -170 is 20 the short way round, not -340.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 30, -20, 30)]
    [InlineData(0, 60, 100, -45, 80)]
    [InlineData(170, 0, -170, 0, 20)]
    public void The_view_follows_the_controller_within_its_limits(
        float startYaw, float raised, float yaw, float pitchOffset, float yawOffset)
    {
        var offset = Vr180ViewAdjustmentPolicy.MapControllerDelta(
            Quaternion.Euler(0, startYaw, 0), Quaternion.Euler(-raised, yaw, 0), Vector2.Zero, 45, 80);

        Assert.Equal(pitchOffset, offset.X, 0.01f);
        Assert.Equal(yawOffset, offset.Y, 0.01f);
    }

    /// <summary>
    /// One degree at distance 1 covers tan 1° = 0.01745. At 0.4 that would be 0.007, raised to the
    /// least size of 0.01; at 3 it would be 0.052, cut to 0.04.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0.01745f)]
    [InlineData(0.4f, 180, 0.01f)]
    [InlineData(3, 0, 0.04f)]
    public void The_cursor_covers_a_degree_and_lies_on_the_viewers_side(float distance, float panelYaw, float expected)
    {
        var rotation = Quaternion.Euler(0, panelYaw, 0);

        Assert.True(VovuriUiRayGeometry.TryBuild(Vector3.Forward * distance, rotation, default, out var pose, out var size));
        Assert.Equal(expected, size, 1e-5f);
        Assert.Equal(distance - 0.0005f, pose.Position.Z, 1e-6f);
    }

    /// <summary>
    /// NaN is neither below nor above a bound, so a check for being out of range would not catch it
    /// by itself.
    /// </summary>
    [Theory]
    [InlineData(0.04f)]
    [InlineData(6.2f)]
    [InlineData(float.NaN)]
    public void There_is_no_cursor_too_near_or_too_far(float distance) =>
        Assert.False(VovuriUiRayGeometry.TryBuild(Vector3.Forward * distance, Quaternion.Identity, default, out _, out _));

    /// <summary>
    /// The panel spans -1 to 1 at a distance of 1, so an x of 2 misses it and a reach of 0.5 ends
    /// before it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, true)]
    [InlineData(2, 0, 5, false)]
    [InlineData(0, 2, 5, false)]
    [InlineData(0, 0, 0.5f, false)]
    public void Both_the_ray_and_the_hit_must_fall_on_the_panel(float rayX, float hitX, float reach, bool expected)
    {
        var panel = new RectNode("Panel", Place.Size(2, 2)) { LocalPosition = Vector3.Forward };
        var ray = new Ray(Vector3.Right * rayX, Vector3.Forward);

        Assert.Equal(expected, VovuriUiRayGeometry.IsInsideCurrentPanel(panel, ray, reach, new Vector3(hitX, 0, 1)));
    }
}
