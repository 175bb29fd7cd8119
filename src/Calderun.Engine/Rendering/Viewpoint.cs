using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Rendering;

/// <summary>A perspective view with a vertical field in degrees. Its viewport runs from 0 to 1, from the bottom left.</summary>
public readonly record struct Viewpoint(Pose Pose, float FieldOfView, float Aspect, float Near, float Far)
{
    /// <summary>From the left-handed world to a right-handed view space that looks down -Z.</summary>
    public Matrix4x4 View => Matrix4x4.CreateTranslation(-Pose.Position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Pose.Rotation))
        * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>To OpenGL's clip space, whose depth runs from -1 to 1.</summary>
    public Matrix4x4 Projection => new()
    {
        M11 = 1 / HalfExtent.X,
        M22 = 1 / HalfExtent.Y,
        M33 = (Far + Near) / (Near - Far),
        M34 = -1,
        M43 = 2 * Far * Near / (Near - Far),
    };

    private Vector2 HalfExtent => new Vector2(Aspect, 1) * MathF.Tan(FieldOfView * Scalar.DegreesToRadians / 2);

    /// <summary>The place in the viewport, and in Z the metres in front of the eye.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var local = Quaternion.Conjugate(Pose.Rotation) * (world - Pose.Position);
        return new Vector3((local.XY / (2 * local.Z * HalfExtent)) + new Vector2(0.5f), local.Z);
    }

    public Ray RayThrough(Vector2 viewportPoint) =>
        new(Pose.Position, Pose.Rotation * new Vector3(((2 * viewportPoint) - Vector2.One) * HalfExtent, 1));
}
