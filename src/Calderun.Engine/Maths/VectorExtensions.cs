using System.Numerics;

namespace Calderun.Engine.Maths;

/// <summary>Directions and angles in the engine's space: left-handed, +X right, +Y up, +Z forward, metres and degrees.</summary>
public static class VectorExtensions
{
    extension(Vector3)
    {
        public static Vector3 Right => Vector3.UnitX;

        public static Vector3 Up => Vector3.UnitY;

        public static Vector3 Forward => Vector3.UnitZ;

        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 normal)
        {
            var lengthSquared = normal.LengthSquared();
            return lengthSquared < float.Epsilon ? vector : vector - (normal * (Vector3.Dot(vector, normal) / lengthSquared));
        }

        /// <summary>The angle between two directions, in 0..180.</summary>
        public static float Angle(Vector3 from, Vector3 to) =>
            MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Scalar.RadiansToDegrees;

        /// <summary>The angle between two directions; about the up axis it is positive toward the right.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
            Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -Angle(from, to) : Angle(from, to);
    }

    extension(Vector3 vector)
    {
        /// <summary>The same direction with length one, or zero for a vector too short to have a direction.</summary>
        public Vector3 Normalized => vector.Length() > 1e-5f ? Vector3.Normalize(vector) : Vector3.Zero;

        /// <summary>The direction without its slope, or null for one that points straight up or down.</summary>
        public Vector3? Level => (vector with { Y = 0 }).Normalized is var level && level != Vector3.Zero ? level : null;

        public Vector2 XY => new(vector.X, vector.Y);

        public bool HasFiniteComponents => float.IsFinite(vector.X) && float.IsFinite(vector.Y) && float.IsFinite(vector.Z);
    }
}
