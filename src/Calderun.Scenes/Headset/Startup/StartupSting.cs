/*
 * Computes the opening sound from a table of chimes instead of loading a recording. For each
 * moment, Sample adds up the chimes that have begun, Chime shapes each one, and a closing fade
 * covers the whole. The first chime and the chord follow the configured times, while those between
 * have fixed ones.
 */
using Calderun.Engine.Audio;
using Calderun.Runtime.Headset.Startup;

namespace Calderun.Scenes.Headset.Startup;

/// <summary>The opening sound: two chimes call to each other as the fireflies approach, and meet in a chord.</summary>
internal static class StartupSting
{
    private const float ReleaseSeconds = 0.6f;

    private static readonly QorvStartupSequenceConfig Timing = QorvStartupSequenceConfig.ProductDefault;

    /// <summary>Each chime's pitch is in semitones above D4.</summary>
    private static readonly (float At, int Pitch, float Loudness)[] Chimes =
    [
        (Timing.SceneReadySeconds, 7, 0.1f),
        (1.2f, 19, 0.07f),
        (1.8f, 9, 0.1f),
        (2.3f, 16, 0.08f),
        (2.65f, 14, 0.08f),
        (Timing.EncounterSeconds, -12, 0.16f),
        (Timing.EncounterSeconds, 0, 0.12f),
        (Timing.EncounterSeconds + 0.04f, 7, 0.1f),
        (Timing.EncounterSeconds + 0.08f, 12, 0.1f),
        (Timing.EncounterSeconds + 0.12f, 16, 0.08f),
    ];

    /// <summary>
    /// Static initializers run from top to bottom, so this must stay below Timing and Chimes, which
    /// Sample reads.
    /// </summary>
    public static AudioClip Clip { get; } = AudioClip.Synthesize("Startup Sting", Timing.TotalSeconds, Sample);

    private static float Sample(float time)
    {
        var sum = 0f;
        foreach (var (at, pitch, loudness) in Chimes)
        {
            // Twelve semitones double the frequency: pitch 12 gives 587.32 Hz and -12 gives 146.83
            // Hz.
            sum += time > at ? loudness * Chime(time - at, 293.66f * MathF.Pow(2, pitch / 12f)) : 0;
        }

        // Fades the last 0.6 s to silence, so the clip does not break off: with 0.3 s left, the
        // factor is 0.5.
        return sum * Scalar.SmoothStep(0, 1, (Timing.TotalSeconds - time) / ReleaseSeconds);
    }

    private static float Chime(float age, float hertz)
    {
        var phase = MathF.Tau * hertz * age;
        var decay = MathF.Exp(-1.6f * age);
        // A linear rise over 12 ms avoids a click at the start. The third harmonic carries the
        // decay three times over, so it dies away sooner than the fundamental and the tone
        // mellows.
        return Math.Min(age / 0.012f, 1) * decay * (MathF.Sin(phase) + (0.3f * decay * decay * MathF.Sin(3 * phase)));
    }
}
