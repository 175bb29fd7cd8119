namespace Calderun.Engine.Maths;

/// <summary>Interpolation and angle helpers for single numbers. Angles are in degrees.</summary>
public static class Scalar
{
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;

    public static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);

    /// <summary>Interpolates with <paramref name="t"/> clamped to 0..1.</summary>
    public static float Lerp(float from, float to, float t) => from + ((to - from) * Clamp01(t));

    public static float InverseLerp(float from, float to, float value) => from == to ? 0f : Clamp01((value - from) / (to - from));

    /// <summary>Interpolates with an ease in and out; <paramref name="t"/> is clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        return Lerp(from, to, t * t * (3f - (2f * t)));
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    /// <summary>One step of a critically damped spring, which nears its target in about the smoothing time and never passes it.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothingSeconds, float deltaSeconds)
    {
        var stiffness = 2f / MathF.Max(smoothingSeconds, 1e-4f);
        var (gap, decay) = (current - target, MathF.Exp(-stiffness * deltaSeconds));
        var travel = (velocity + (stiffness * gap)) * deltaSeconds;
        var remaining = (gap + travel) * decay;
        var arrived = remaining * gap <= 0f;
        velocity = arrived ? 0f : (velocity - (stiffness * travel)) * decay;
        return arrived ? target : target + remaining;
    }

    /// <summary>Wraps a value into 0..<paramref name="length"/>, negative values too.</summary>
    public static float Repeat(float value, float length) => Math.Clamp(value - (MathF.Floor(value / length) * length), 0f, length);

    /// <summary>The shortest turn from one angle to another, in -180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        var delta = Repeat(to - from, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Rounds to the nearest integer, halves to the even one.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value);
}
