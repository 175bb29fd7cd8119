/*
 * Paints a lantern-lit river in three passes: a mirrored backdrop of sky, peaks and pagoda, then a
 * drifting raft and rising lanterns, then lily pads near the viewer. DrawBackdrop hands DrawPeaks
 * to Stage.Mirror as a callback, so scenery added to DrawPeaks goes through the mirror too. The
 * raft and lanterns are placed from seconds and a fixed seed alone, so no state is carried from
 * one frame to the next.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>Paper lanterns rising from a river between misty peaks.</summary>
internal sealed class LanternRiver : Landscape
{
    private static readonly SKColor Mist = 0xFFE08FB4;
    private static readonly SKColor Night = 0xFF2A2F5E;

    public override void DrawBackdrop(Stage stage) => stage.Mirror(DrawPeaks, 0xFF8F7FB0, 0xFF1F2C5C);

    public override void DrawMotion(Stage stage, float seconds)
    {
        stage.Glints(seconds, centre: -4, spread: 22, lowest: -22, 0xFFFFD9A0, count: 40);
        DrawRaft(stage.Stand(-19 + (seconds * 0.4f), -8, 9).Turn(0.7f * Swing(seconds, 4)));
        // Size and distance both follow from chance, so ordering by it paints the small, far
        // lanterns first and lets the near ones cover them.
        foreach (var (azimuth, elevation, chance) in Scatter(60, 34, 2, seed: 21).OrderBy(spot => spot.Chance))
        {
            // The cube keeps most of the range small: chance 0.5 gives about 1.3, and only chance
            // 1 reaches 5. At distance 20 / size those two are about 15 and 4 away, and the larger
            // one also climbs faster.
            var size = 0.8f + (4.2f * chance * chance * chance);
            var drifted = (azimuth * 0.8f) + (0.6f * Swing(seconds, 7, azimuth));
            stage.Float(drifted, elevation - 2 + (seconds * size * 0.16f), size, distance: 20 / size)
                .Turn(4 * Swing(seconds, 5, azimuth))
                .Lantern(Pick<SKColor>(chance, 0xFFFF8A45, 0xFFFF6B4F, 0xFFFFA94D));
        }
    }

    public override void DrawForeground(Stage stage)
    {
        foreach (var (azimuth, elevation, chance) in Scatter(75, -14, -52, seed: 14))
        {
            // Elevation is negative here, so the minus sign keeps the size positive and makes pads
            // grow towards the viewer: with chance 0, 2.8 at -14 and 10.4 at -52.
            var pad = stage.Stand(azimuth, elevation, -elevation * (0.2f + (0.14f * chance)));
            pad.Scale(1, 0.3f - (elevation * 0.006f)).Turn(chance * 900).Fill(
                new SKColor(0xFF2F7A78).Lit(0.15f * chance), "M0 0 L49 -9 A50 50 0 1 0 49 9 Z");
            if (chance > 0.66f)
            {
                pad.Glow(0x80FFB98A, 0, 18, 70);
                // The outer petals come first and the upright one last, so that it lies on top.
                foreach (var angle in new[] { -66, 66, -34, 34, 0 })
                {
                    pad.Turn(angle).Fill(0xFFFF8FB0, 0xFFFFEBD0, "M0 0 Q-18 22 0 42 Q18 22 0 0 Z");
                }
            }
        }
    }

    private static void DrawPeaks(Stage stage)
    {
        stage.Wash((90, 0xFF171C4D), (40, 0xFF38397E), (20, 0xFF9A62A0), (8, 0xFFF29A8C), (0, 0xFFFFCB94));
        stage.Stars(260, lowest: 26);
        stage.Sun(-7, 19, 8, 0xFFFFF2D6, 0x90FFD9C0);
        for (var row = 1; row <= 3; row++)
        {
            var rock = Mist.Mix(0xFF33408F, 0.1f + (row * 0.26f));
            // The gap around azimuth -4, where the glints also lie, widens with each nearer row:
            // half-widths of 2, 13 and 24 degrees keep the larger peaks off the river.
            var besideTheRiver = Scatter(34 - (row * 6), 0, 0, seed: 30 + row).Where(spot => Math.Abs(spot.Azimuth + 4) > (row * 11) - 9);
            foreach (var (azimuth, _, chance) in besideTheRiver)
            {
                stage.Stand(azimuth, 0, 6 + (row * 2.5f) + (chance * (4 + (row * 3)))).Scale(chance > 0.5f ? 1 : -1, 1).Fill(
                    rock,
                    rock.Mix(Mist, 0.55f),
                    "M-62 0 C-38 14 -36 44 -28 66 C-22 106 8 110 17 78 C21 62 32 68 37 46 C42 22 48 10 66 0 Z");
            }
        }

        DrawPagoda(stage.Stand(19, 0, 17));
    }

    private static void DrawPagoda(Card card)
    {
        card.Fill(Night, "M-62 0 Q-30 14 0 13 Q36 14 66 0 Z");
        for (var storey = 0; storey < 5; storey++)
        {
            // Storeys rise by 16 while each roof reaches 18, so the next storey covers the roof's
            // top. The fifth starts at 76 and its roof ends at 94, just over the foot of the spire
            // at 93.
            var floor = card.Move(0, 12 + (storey * 16)).Scale(1 - (storey * 0.13f), 1);
            floor.Box(0xFF9C3F50, -15, 0, 30, 12);
            floor.Fill(0xFFFFD27F, "M-11 2 h5 v6 h-5 Z M-2.5 2 h5 v6 h-5 Z M6 2 h5 v6 h-5 Z");
            floor.Fill(Night, "M-29 14 Q-24 9 -16 10 H16 Q24 9 29 14 Q16 12 9 18 H-9 Q-16 12 -29 14 Z");
        }

        card.Fill(Night, "M-4 93 L0 108 L4 93 Z");
    }

    private static void DrawRaft(Card card)
    {
        card.Oval(Night.Faded(0.3f), 0, -3, 95, 6);
        card.Fill(Night, "M-105 22 Q-70 8 0 9 Q70 8 108 24 Q84 -2 50 -2 H-52 Q-84 -2 -105 22 Z M-52 9 C-52 48 14 48 14 9 Z");
        card.Fill(Night, "M44 9 L48 52 H60 L66 9 Z M36 58 L54 72 L72 58 Z");
        card.Dot(Night, 54, 57, 6);
        card.Stroke(Night, 1.8f, "M56 78 L88 -10 M-78 14 V52 H-90");
        // Hangs from the pole that ends at (-90, 52): at this scale the lantern's body is about 16
        // high, so it tops out near 50.
        card.Move(-90, 34).Scale(0.16f).Lantern(0xFFFF6B4F);
    }
}
