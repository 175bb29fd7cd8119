/*
 * Pins down the conventions of the engine's vectors, rotations, nodes and raycasts with small
 * cases that can be worked out by hand. Forward is positive Z, right is positive X and angles are
 * in degrees. AssertNear compares by distance, so rounding in any component is tolerated up to one
 * limit.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Physics;
using Calderun.Engine.Scene;
using Calderun.Testing;

namespace Calderun.Engine.Tests.Maths;

public class MathsTests
{
    [Fact]
    public void Positive_yaw_turns_right_positive_pitch_looks_down_and_the_right_factor_applies_first()
    {
        var (yaw, pitch) = (Quaternion.Euler(0, 90, 0), Quaternion.Euler(90, 0, 0));

        AssertNear(Vector3.Right, yaw * Vector3.Forward);
        AssertNear(-Vector3.Up, pitch * Vector3.Forward);
        // Pitch turns forward to down, and yaw about the vertical leaves it there. In the opposite
        // order the result would be right, which pitch does not move.
        AssertNear(-Vector3.Up, yaw * pitch * Vector3.Forward);
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Right, Vector3.Up), 0.01f);
    }

    /// <summary>
    /// A pitch of 340 must come back as 340 and not as -20. At a pitch of 90, yaw and roll turn
    /// about the same axis, so the case uses a roll of 0 to have one definite answer.
    /// </summary>
    [Theory]
    [InlineData(20, 50, 10)]
    [InlineData(340, 200, 300)]
    [InlineData(90, 30, 0)]
    public void A_rotation_is_found_again_from_its_angles_and_from_its_axes(float pitch, float yaw, float roll)
    {
        var rotation = Quaternion.Euler(pitch, yaw, roll);

        AssertNear(new Vector3(pitch, yaw, roll), rotation.EulerAngles, 0.05f);
        Assert.Equal(0f, Quaternion.Angle(rotation, Quaternion.LookRotation(rotation * Vector3.Forward, rotation * Vector3.Up)), 0.05f);
    }

    [Fact]
    public void A_child_follows_its_parent_and_can_keep_its_world_pose_when_reparented()
    {
        var child = new Node("Child") { LocalPosition = Vector3.Forward };
        var parent = new Node("Parent") { child };
        AssertNear(Vector3.Forward, child.Position);

        parent.LocalScale = new Vector3(2);
        parent.SetPositionAndRotation(Vector3.Up, Quaternion.Euler(0, 90, 0));
        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and raised by one.
        AssertNear(new Vector3(2, 1, 0), child.Position);

        child.SetParent(new Node("Other") { LocalPosition = Vector3.One }, keepWorldPose: true);
        // The child stays at (2, 1, 0) and keeps its turn and its scale of 2, so one unit forward
        // adds (2, 0, 0).
        AssertNear(new Vector3(4, 1, 0), child.TransformPoint(Vector3.Forward));
    }

    [Fact]
    public void A_ray_hits_the_nearest_active_box_of_its_layers()
    {
        using var host = new HeadlessHost();
        var near = host.Scene.AddChild(new Node("Near") { LocalPosition = new(0, 0, 2), Layer = 3 }).Add(new BoxCollider());
        var far = host.Scene.AddChild(new Node("Far") { LocalPosition = new(0, 0, 5), LocalScale = new(2) }).Add(new BoxCollider());
        var ray = new Ray(Vector3.Zero, Vector3.Forward);

        // A box of size 1 centred at 2 has its front face at 1.5.
        Assert.Equal(new RaycastHit(near, new Vector3(0, 0, 1.5f), 1.5f), host.Physics.Raycast(ray));
        // Mask 1 admits layer 0 only and so skips the near box in layer 3. The far box, doubled in
        // size around 5, begins at 4.
        Assert.Equal(4f, host.Physics.Raycast(ray, layerMask: 1)?.Distance);
        Assert.Null(host.Physics.Raycast(new Ray(Vector3.Zero, Vector3.One)));
        near.Node.SetActive(false);
        Assert.Same(far, host.Physics.Raycast(ray)?.Collider);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, found {actual}.");
}
