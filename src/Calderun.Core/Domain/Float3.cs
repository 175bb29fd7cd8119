namespace Calderun.Core.Domain;

/// <summary>A position, offset or direction as content and input records store it.</summary>
public struct Float3(float x, float y, float z)
{
    public float x = x;
    public float y = y;
    public float z = z;

    public readonly float MagnitudeSquared => Dot(this, this);

    public static Float3 operator -(Float3 a, Float3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static float Dot(Float3 a, Float3 b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z);
}
