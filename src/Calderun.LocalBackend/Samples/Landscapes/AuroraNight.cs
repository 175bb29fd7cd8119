/*
 * Paints a snowy night with a cabin, placing things by azimuth and elevation around the viewer.
 * DrawBackdrop holds what stands still, layered from the sky to the near snow; DrawMotion computes
 * smoke and snowflakes from the time alone; DrawForeground adds the near pines. No state passes
 * between them, so the smoke finds its chimney only because DrawMotion repeats the cabin's
 * placement.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>A lit cabin in falling snow, under the northern lights.</summary>
internal sealed class AuroraNight : Landscape
{
    private static readonly SKColor Snow = 0xFFCFE6F7;
    private static readonly SKColor Needles = 0xFF1C4A5E;

    public override void DrawBackdrop(Stage stage)
    {
        stage.Wash((90, 0xFF0B1038), (36, 0xFF16235E), (12, 0xFF1F4F82), (-2, 0xFF3C93A0));
        stage.Stars(900, lowest: 6);
        DrawCurtain(stage, level: 27, 0xFFB877F0, seed: 5);
        DrawCurtain(stage, level: 16, 0xFF5CF5B8, seed: 2);
        foreach (var (azimuth, size) in new[] { (-80, 12), (-8, 8), (26, 10), (70, 11), (-58, 10), (-32, 14), (48, 15), (90, 14) })
        {
            stage.Stand(azimuth, -1, size).Scale(1.3f, 1).Peak(0xFF35558F, 0xFFB4DCEB, 0xFF3B719E);
        }

        // Each ridge is drawn after the things that stand beyond it, so its snow can overlap their
        // feet. The same order holds for the distant pines and the cabin below.
        stage.Ridge(azimuth => -0.5f + Rolling(azimuth, 60, 1), 0xFF86B5D8, 0xFF5E86BE, -6);
        foreach (var (azimuth, elevation, chance) in Scatter(150, -1.2f, -3.5f, seed: 9))
        {
            stage.Stand(azimuth, elevation, 2.5f + (3 * chance)).Pine(Needles.Mix(0xFF3B719E, 0.4f));
        }

        stage.Ridge(azimuth => -5 + (1.4f * Rolling(azimuth, 70, 3)), 0xFFB2D5EE, 0xFF7499CE, -17);
        DrawCabin(stage.Stand(9, -9, 13));
        stage.Ridge(azimuth => -16 + (3 * Rolling(azimuth, 90, 6)), Snow, 0xFF7590CB, -60);
        for (var step = 0; step < 17; step++)
        {
            // Footprints lead away from the viewer, alternating 0.17 sideways while the trail
            // drifts right. Step 1 lies at x 0.035 + 0.17 - 0.1 = 0.105 and distance 1.05.
            stage.Floor.Oval(0x605C78B8, (step * 0.035f) + (step % 2 * 0.17f) - 0.1f, 0.8f + (step * 0.25f), 0.045f, 0.09f);
        }
    }

    public override void DrawMotion(Stage stage, float seconds)
    {
        for (var puff = 0; puff < 6; puff++)
        {
            // Six puffs share a seven-second life, spaced a sixth apart, so the smoke never stops.
            // At time 0, puff 3 has age 0.5: it is 35 units up, 11 to the side and at half its
            // starting opacity.
            var age = Wrap((seconds / 7) + (puff / 6f), 0, 1);
            // The placement must match the cabin's in DrawBackdrop. The chimney covers x 27 to 40
            // and ends at y 90, so puffs start just above it at 34, 94.
            stage.Stand(9, -9, 13).Dot(Snow.Faded(0.45f * (1 - age)), 34 + (age * age * 44), 94 + (age * 70), 4 + (age * 12));
        }

        // Flakes are not stored, so smooth falling relies on the same seed giving the same spots
        // on each call.
        foreach (var (azimuth, elevation, chance) in Scatter(100, 50, -40, seed: 12))
        {
            var height = Wrap(elevation - (seconds * (1.5f + (3 * chance))), -40, 50);
            // Fades a flake over 8 degrees at both ends of its range, so it is invisible when Wrap
            // moves it from the bottom to the top. At height 46 the opacity is 4 / 8 = 0.5.
            var opacity = Math.Min(0.85f, Math.Min(height + 40, 50 - height) / 8);
            // A higher chance makes a flake larger, closer and, through the line computing height,
            // faster, which gives the snowfall depth.
            stage.Float(azimuth + Swing(seconds, 6, chance * 50), height, 0.2f + (0.35f * chance), distance: 7 - (5.5f * chance))
                .Dot(SKColors.White.Faded(opacity), 0, 0, 50);
        }
    }

    public override void DrawForeground(Stage stage)
    {
        (int Azimuth, int Elevation, int Size)[] pines =
            [(24, -8, 15), (-17, -9, 13), (-24, -11, 19), (64, -13, 28), (-66, -14, 30), (41, -19, 38), (-45, -22, 44), (84, -22, 44)];
        // The pines are listed from the highest elevation to the lowest, so nearer, larger ones
        // are drawn over farther ones.
        foreach (var (azimuth, elevation, size) in pines)
        {
            var spot = stage.Stand(azimuth, elevation, size);
            spot.Oval(0x40405CA0, 0, 0, 24, 3.5f);
            spot.Pine(Needles, Snow);
        }
    }

    private static void DrawCurtain(Stage stage, float level, SKColor light, int seed)
    {
        // Builds the curtain from narrow upright streaks every 0.3 degrees, each fading towards
        // one end. Brightness, height and length use different seeds, so they vary independently.
        for (var azimuth = -Stage.Edge; azimuth < Stage.Edge; azimuth += 0.3f)
        {
            var strength = 0.2f + (0.11f * Rolling(azimuth, 47, seed + 1)) + (0.04f * Rolling(azimuth, 5, seed));
            stage.Float(azimuth, level + (7 * Rolling(azimuth, 85, seed)), 19 + (6 * Rolling(azimuth, 23, seed + 2)))
                .Fill(light.Faded(0), light.Faded(strength), "M-4 100 H4 L3.5 4 Q0 -5 -3.5 4 Z");
        }
    }

    private static void DrawCabin(Card card)
    {
        card.Glow(0x90FFC670, 0, 12, 130);
        // The chimney comes before the wall, which hides the part below the roof line.
        card.Box(0xFF5A3A52, 27, 58, 13, 32);
        card.Fill(0xFFB5483F, "M-52 0 V46 L0 84 L52 46 V0 Z", wall =>
            wall.Stroke(0xFF8F373C, 1.2f, "M-52 10 H52 M-52 21 H52 M-52 32 H52 M-52 43 H52 M-52 54 H52 M-52 65 H52"));
        card.Stroke(0xFFEEF7FF, 11, "M-61 42 L0 87 L61 42");
        card.Fill(0xFFFFD67A, "M-38 16 h26 v22 h-26 Z M-6 54 h12 v12 h-12 Z");
        card.Stroke(0xFF5A3A52, 1.8f, "M-25 16 V38 M-38 27 H-12");
        card.Box(0xFF5A3A52, 12, 0, 21, 38);
        card.Oval(0xFFB2D5EE, 0, -1, 66, 5);
    }
}
