/*
 * Synthesises the tune by adding plucked notes into one buffer of samples. Compose steps through
 * the beats and picks pitches with a seeded generator, and Pluck mixes each note into what is
 * already there. The order of the random draws shapes the result, so adding or moving one changes
 * the tune that a seed gives.
 */
using System.Runtime.InteropServices;

namespace Calderun.LocalBackend.Samples.Clips;

/// <summary>Composes a quiet pentatonic tune, whose last notes ring on into its start so that it loops without a seam.</summary>
internal static class MusicBox
{
    public const int SampleRate = 48000;

    private const float BeatSeconds = 0.625f;
    private const float RingSeconds = 3;

    private static readonly int[] Scale = [0, 2, 4, 7, 9, 12, 14, 16];
    /// <summary>
    /// Semitones from A at 440 Hz, one for each four beats, so the round of four takes 16 beats or
    /// 10 seconds.
    /// </summary>
    private static readonly int[] Bass = [-12, -15, -19, -17];

    /// <summary>Interleaved stereo samples as 32-bit floats.</summary>
    public static byte[] Compose(int seconds, int seed, float loudness)
    {
        var samples = new float[seconds * SampleRate * 2];
        var random = new Random(seed);
        var key = random.Next(-4, 3);
        var step = random.Next(Scale.Length);
        for (var beat = 0; beat * BeatSeconds < seconds; beat++)
        {
            step = Math.Clamp(step + random.Next(-2, 3), 0, Scale.Length - 1);
            if (beat % 4 == 0)
            {
                Pluck(samples, beat, key + Bass[beat / 4 % Bass.Length], loudness, pan: 0.5f);
            }

            if (random.Next(5) > 0)
            {
                Pluck(samples, beat, key + Scale[step], loudness * 0.7f, pan: 0.3f + (0.4f * step / Scale.Length));
            }
        }

        return MemoryMarshal.AsBytes(samples.AsSpan()).ToArray();
    }

    private static void Pluck(float[] samples, int beat, int semitones, float loudness, float pan)
    {
        var radiansPerSecond = MathF.Tau * 440 * MathF.Pow(2, semitones / 12f);
        var start = (int)(beat * BeatSeconds * SampleRate);
        for (var offset = 0; offset < RingSeconds * SampleRate; offset++)
        {
            var age = (float)offset / SampleRate;
            var tone = MathF.Sin(radiansPerSecond * age) + (0.3f * MathF.Exp(-5 * age) * MathF.Sin(2 * radiansPerSecond * age));
            // The rise over the first 1/120 second prevents a click, and after three seconds the
            // decay is down to about 0.14 %, so the note can simply stop.
            var value = loudness * Math.Min(1, age * 120) * MathF.Exp(-2.2f * age) * tone;
            // In a ten-second clip the last beat starts at 9.375 s, so its ring runs past the end
            // after 0.625 s and goes on from index 0. The even length keeps left and right apart.
            var index = (start + offset) * 2 % samples.Length;
            samples[index] += value * (1 - pan);
            samples[index + 1] += value * pan;
        }
    }
}
