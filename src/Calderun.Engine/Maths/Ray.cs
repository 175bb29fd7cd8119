using System.Numerics;

namespace Calderun.Engine.Maths;

/// <summary>A half-line with a direction of length one.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 Direction { get; } = Direction.Normalized;

    public Vector3 PointAt(float distance) => Origin + (Direction * distance);

    /// <summary>Finds where the ray meets a plane, from either side.</summary>
    public bool TryHitPlane(Vector3 point, Vector3 normal, out float distance)
    {
        var approach = Vector3.Dot(Direction, normal);
        distance = MathF.Abs(approach) < 1e-6f ? -1f : Vector3.Dot(point - Origin, normal) / approach;
        return distance >= 0f;
    }
}
