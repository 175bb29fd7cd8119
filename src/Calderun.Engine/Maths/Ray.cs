using System.Numerics;

namespace Calderun.Engine.Maths;

/// <summary>A half-line with a direction of length one.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 Direction { get; } = Direction.Normalized;

    public Vector3 PointAt(float distance) => Origin + (Direction * distance);
}
