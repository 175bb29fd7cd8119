/*
 * Extends Stage with sun, stars, clouds, birds and glints on water. Layouts come from seeded
 * random numbers and movement from seconds, so the same arguments give the same arrangement and
 * nothing is kept between calls. A still layer can therefore use Glints too, by passing zero
 * seconds.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>What several landscapes have in their air and on their water.</summary>
internal static class Skies
{
    extension(Stage stage)
    {
        public void Sun(float azimuth, float elevation, float size, SKColor disc, SKColor halo)
        {
            var sun = stage.Float(azimuth, elevation, size);
            sun.Glow(halo.Faded(0.8f), 0, 0, 380);
            sun.Dot(disc.Faded(0.16f), 0, 0, 74);
            sun.Dot(disc, 0, 0, 50);
        }

        public void Stars(int count, float lowest)
        {
            foreach (var (azimuth, elevation, chance) in Scatter(count, 75, lowest, seed: 11))
            {
                // Cubing chance keeps most stars near the smallest size, 0.14, with few close to
                // 0.36.
                stage.Float(azimuth, elevation, 0.14f + (0.22f * chance * chance * chance)).Dot(Tones.Cream.Faded(0.4f + chance), 0, 0, 50);
            }
        }

        public void Clouds(SKColor top, SKColor underside, int seed)
        {
            var random = new Random(seed);
            for (var index = 0; index < 13; index++)
            {
                // The four random numbers per cloud are drawn in a fixed order, so adding or
                // moving a draw reshapes the whole sky for a given seed.
                var azimuth = -90 + (index * 15) + (random.NextSingle() * 8);
                // The base height cycles through 15, 36, 29 and 22, so neighbouring clouds never
                // share a level.
                var elevation = 15 + (index * 7 % 4 * 7) + (random.NextSingle() * 5);
                stage.Float(azimuth, elevation, 9 + (random.NextSingle() * 9)).Scale(index % 2 == 0 ? 1 : -1, 0.85f).Fill(
                    top,
                    underside,
                    "M-52 0 C-62 0 -60 12 -46 12 C-44 24 -26 26 -20 19 C-14 38 16 38 20 20 C30 25 40 20 40 12 C58 14 62 0 50 0 Z");
            }
        }

        public void Birds(float seconds, float elevation, SKColor color)
        {
            for (var bird = -3; bird <= 3; bird++)
            {
                // Bird 0 leads and the others trail by 3.2 degrees per place, while the 0.7 skews
                // the wedge: bird 3 is 7.5 behind and bird -3 is 11.7.
                var azimuth = -22 + (seconds * 2.4f) - (Math.Abs(bird) * 3.2f) + (bird * 0.7f);
                stage.Float(azimuth, elevation + (bird * 1.3f) + (0.5f * Swing(seconds, 4, bird)), 2.3f, distance: 14 + bird)
                    .Scale(1, 0.35f + (0.75f * Swing(seconds, 0.9f, bird * 2)))
                    .Stroke(color, 8, "M-50 22 Q-20 38 0 0 Q20 38 50 22");
            }
        }

        /// <summary>Streaks of light that come and go on water, within so many degrees of an azimuth.</summary>
        public void Glints(float seconds, float centre, float spread, float lowest, SKColor color, int count = 60)
        {
            foreach (var (azimuth, elevation, chance) in Scatter(count, -0.6f, lowest, seed: 5))
            {
                // The factor grows from about 0.5 near the horizon to 1.5 at the lowest edge, so
                // the streaks fan out towards the viewer. Lowest must be negative, because it is a
                // divisor as well as a limit.
                var place =
                    centre + (azimuth / Stage.Edge * spread * (0.5f + (elevation / lowest))) + (0.4f * Swing(seconds, 5, chance * 40));
                var length = (1.5f - (elevation * 0.22f)) * (0.5f + chance) * (0.75f + (0.25f * Swing(seconds, 3, chance * 90)));
                stage.Stand(place, elevation, length).Oval(color.Faded(0.5f + (0.3f * Swing(seconds, 2.5f, chance * 70))), 0, 0, 50, 3.2f);
            }
        }
    }
}
