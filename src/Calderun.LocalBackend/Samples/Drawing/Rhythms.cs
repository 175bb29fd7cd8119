namespace Calderun.LocalBackend.Samples.Drawing;

/// <summary>Repeatable variety: waves for skylines and movement, and seeded chance for scattering things.</summary>
internal static class Rhythms
{
    /// <summary>Swings between -1 and 1 once in each period.</summary>
    public static float Swing(float position, float period, float phase = 0) => MathF.Sin((position / period * MathF.Tau) + phase);

    /// <summary>An irregular rolling line between about -1 and 1.</summary>
    public static float Rolling(float position, float period, int seed) =>
        (0.6f * Swing(position, period, seed * 1.7f))
        + (0.3f * Swing(position, period * 0.43f, seed * 2.9f))
        + (0.1f * Swing(position, period * 0.19f, seed * 4.3f));

    /// <summary>Brings a travelling value back to the start of its range whenever it leaves.</summary>
    public static float Wrap(float value, float from, float to) => value - (MathF.Floor((value - from) / (to - from)) * (to - from));

    /// <summary>Places in a band of elevations all round the viewer, the highest first, each with its own chance.</summary>
    public static IEnumerable<(float Azimuth, float Elevation, float Chance)> Scatter(int count, float top, float bottom, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(index => (
            float.Lerp(-Stage.Edge, Stage.Edge, random.NextSingle()),
            float.Lerp(top, bottom, (index + 0.5f) / count),
            random.NextSingle()));
    }

    public static T Pick<T>(float chance, params T[] choices) => choices[(int)(chance * 997) % choices.Length];
}
