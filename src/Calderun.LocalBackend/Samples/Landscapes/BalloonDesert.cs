/*
 * Paints a desert with balloons, from far to near across three methods. DrawBackdrop layers sky,
 * mesas and five dunes, then scatters rocks and grass; DrawMotion places each balloon from its
 * table entry and the time; DrawForeground adds the cacti. Nothing is stored between calls, so a
 * balloon's position depends only on its entry and the seconds passed in.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>Hot-air balloons rising over mesas and dunes.</summary>
internal sealed class BalloonDesert : Landscape
{
    /// <summary>
    /// Size does more than scale a balloon: it also sets its speed and its distance. The three
    /// largest come last, so they are drawn over the others.
    /// </summary>
    private static readonly (float Azimuth, float Elevation, float Size, SKColor Cloth)[] Balloons =
    [
        (-62, 14, 6, 0xFF7D5BD1), (4, 9, 3.5f, 0xFF3D8BD9), (-38, 20, 6, 0xFFF2A33C), (36, 18, 7, 0xFF7D5BD1),
        (66, 10, 9, 0xFFE8505B), (19, 5, 12, 0xFF1FA6A0), (-14, 1, 22, 0xFFE8505B),
    ];

    public override void DrawBackdrop(Stage stage)
    {
        stage.Wash((90, 0xFF2C86B8), (40, 0xFF63BCCB), (17, 0xFFC9E6D2), (6, 0xFFFFE0A6), (-3, 0xFFFFC489));
        stage.Sun(-33, 9, 8, 0xFFFFFBE3, 0xFFFFEFB8);
        stage.Clouds(0xFFFFFBF0, 0xFFFFE2C2, seed: 2);
        foreach (var (azimuth, size) in new[] { (-22, 5), (9, 4), (47, 6), (-76, 7), (-50, 11), (29, 12), (72, 14) })
        {
            // Smaller mesas stay close to the pale sky colour and larger ones turn redder, which
            // makes size read as nearness. Size 4 mixes in about 0.31 of the red, size 12 about
            // 0.92.
            DrawMesa(stage.Stand(azimuth, -0.6f, size), new SKColor(0xFFF6BC94).Mix(0xFFD0623F, size / 13f));
        }

        SKColor[] sands = [0xFFF5B97F, 0xFFF2A466, 0xFFEC8E55, 0xFFE0784B, 0xFFCB6046];
        for (var dune = 0; dune < sands.Length; dune++)
        {
            // Squaring the index spreads the dunes out towards the viewer: the levels are -0.8,
            // -2.3, -6.8, -14.3 and -24.8. The seed also raises the height and width of the waves,
            // so near dunes roll more.
            var (seed, level) = (dune + 1, -0.8f - (dune * dune * 1.5f));
            float Crest(float azimuth) => level + (seed * 0.9f * Rolling(azimuth, 45 + (seed * 14), seed));
            // The lower edge lies below the next dune's level, so the next one covers it. For dune
            // 0 it is -4.76, against a next level of -2.3.
            stage.Ridge(Crest, sands[dune].Lit(0.25f), sands[dune].Shaded(0.12f), (level * 2.2f) - 3);
        }

        foreach (var (azimuth, elevation, chance) in Scatter(150, -4, -55, seed: 8))
        {
            // The square root needs an elevation of zero or less, which the scatter range of -4 to
            // -55 ensures. At -49 with chance 0.5 the size is 7 × 0.5 = 3.5.
            var spot = stage.Stand(azimuth, elevation, MathF.Sqrt(-elevation) * (0.25f + (0.5f * chance)));
            // The chance that sets the size also picks the kind, so rocks take the smaller
            // multipliers, below 0.475, and grass the larger ones.
            if (chance < 0.45f)
            {
                spot.Rock(0xFFB8604A);
            }
            else
            {
                spot.Grass(Pick<SKColor>(chance, 0xFF8C8A4E, 0xFFF7D08F));
            }
        }
    }

    public override void DrawMotion(Stage stage, float seconds)
    {
        foreach (var (azimuth, elevation, size, cloth) in Balloons)
        {
            // Balloons drift and rise in a straight line, larger ones faster because they count as
            // nearer. Size 22 is placed at distance 10.9 and moves about 3.5 degrees sideways in
            // 10 seconds; size 3.5 is placed at 68.6.
            var balloon = stage.Float(
                azimuth + (seconds * size * 0.016f), elevation + (seconds * size * 0.012f), size, distance: 240 / size);
            // The azimuth serves as the phase, so the balloons do not sway in unison.
            DrawBalloon(balloon.Turn(Swing(seconds, 6, azimuth)), cloth);
        }
    }

    public override void DrawForeground(Stage stage)
    {
        (int Azimuth, int Elevation, int Size)[] cacti =
            [(8, -5, 4), (-30, -8, 8), (56, -10, 12), (-70, -16, 22), (38, -19, 19), (-47, -21, 21)];
        foreach (var (azimuth, elevation, size) in cacti)
        {
            // Cacti left of centre are mirrored, arms and shadow included, to vary the one shape.
            DrawCactus(stage.Stand(azimuth, elevation, size).Scale(azimuth < 0 ? -1 : 1, 1));
        }
    }

    private static void DrawMesa(Card card, SKColor rock) =>
        card.Fill(rock, "M-140 0 L-72 42 L-62 92 L-50 100 H8 L16 72 H30 L34 88 H52 L64 44 L140 0 Z", cliff =>
        {
            // The bands run the full ±140 width of the base, wider than the cliff at those
            // heights.
            cliff.Stroke(rock.Lit(), 5, "M-140 62 H140 M-140 38 H140");
            cliff.Fill(Tones.Ink.Faded(0.15f), "M-8 100 L0 46 L34 0 H140 V100 Z");
        });

    private static void DrawBalloon(Card card, SKColor cloth)
    {
        const string Envelope = "M-8 18 C-16 32 -37 46 -37 68 C-37 112 37 112 37 68 C37 46 16 32 8 18 Z";
        card.Stroke(0xFF7A4A36, 0.7f, "M-7 18 L-4.5 7 M7 18 L4.5 7");
        card.Fill(0xFFB87C4A, 0xFF7A4A36, "M-6 8 H6 L5 0 H-5 Z");
        card.Fill(cloth, Envelope);
        // The same outline squeezed sideways makes the vertical stripes. They must go from widest
        // to narrowest, since each covers the middle of the one before.
        card.Scale(0.76f, 1).Fill(Tones.Cream, Envelope);
        card.Scale(0.48f, 1).Fill(cloth.Lit(0.12f), Envelope);
        card.Scale(0.17f, 1).Fill(0xFFFFD166, Envelope);
        // One gradient from clear to dark over the full outline shades all the stripes together.
        card.Fill(Tones.Ink.Faded(0), Tones.Ink.Faded(0.22f), Envelope);
        card.Stroke(cloth.Shaded(0.3f), 3, "M-7 18 H7");
    }

    private static void DrawCactus(Card card)
    {
        SKColor green = 0xFF3F8466;
        card.Oval(Tones.Ink.Faded(0.18f), 16, -2, 28, 4);
        card.Stroke(green.Shaded(0.15f), 11, "M0 38 H-12 Q-23 38 -23 50 V68 M0 52 H12 Q22 52 22 63 V80");
        // The trunk follows the arms so that it covers the points where they join it.
        card.Stroke(green, 16, "M0 6 V92");
        card.Stroke(green.Lit(0.25f), 1.4f, "M-3.5 6 V92 M2.5 6 V90 M-24.5 50 V68 M20.5 63 V80");
        card.Dot(0xFFFF7C96, 2, 100, 3.4f);
    }
}
