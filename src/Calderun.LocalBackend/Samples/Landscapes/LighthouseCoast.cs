/*
 * Paints a sunset coast whose lighthouse stands still in the backdrop while its beam, a sailboat
 * and birds move over it. DrawMotion finds the lamp by repeating the placement that DrawBackdrop
 * gives the tower, so the two must be changed together. The foreground then lays surf, sand and
 * rocks over the lower part of the view.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>A lighthouse on its headland as the sun meets the sea.</summary>
internal sealed class LighthouseCoast : Landscape
{
    private static readonly SKColor Cliff = 0xFF6B4777;

    public override void DrawBackdrop(Stage stage)
    {
        stage.Wash((90, 0xFF2B2A72), (46, 0xFF62479E), (25, 0xFFD8689A), (10, 0xFFFF9A78), (0, 0xFFFFD48A));
        stage.Sun(-14, 3.5f, 11, 0xFFFFF3C4, 0xFFFFDC8F);
        stage.Clouds(0xFFE98BA8, 0xFFFFBE96, seed: 3);
        stage.Stand(-55, 0, 4).Scale(3, 1).Rock(0xFFCB7A98);
        // The sea goes on after the distant rock, which stands at elevation 0, and before the
        // headland, so it covers neither the rock above the horizon nor the cliff.
        stage.Wash((0, 0xFFF0A08E), (-4, 0xFFA877A8), (-14, 0xFF4F63A6), (-34, 0xFF2E7FA6), (-90, 0xFF2E7FA6));
        stage.Glints(seconds: 0, centre: 0, spread: 120, lowest: -24, 0x80FFC6C0, count: 200);
        DrawHeadland(stage.Stand(27, -3.5f, 11));
        // The cliff's flat top is at 94 in the headland's units, so a base at 92 sinks the tower
        // slightly into it.
        DrawLighthouse(stage.Stand(27, -3.5f, 11).Move(-45, 92).Scale(1.75f));
    }

    public override void DrawMotion(Stage stage, float seconds)
    {
        stage.Glints(seconds, centre: -14, spread: 8, lowest: -19, 0xFFFFEBB0, count: 70);
        stage.Stand(-40 + (seconds * 0.5f), -3, 7).Turn(2 * Swing(seconds, 3.5f)).Sailboat(0xFF4A3470, 0xFFFFE6D0);
        // 82 is the middle of the lamp box, which spans 76 to 88 in the tower's units. Scaled by
        // 1.75 and added to 92 it gives 235.5 in the headland's units.
        var lamp = stage.Stand(27, -3.5f, 11).Move(-45, 92 + (1.75f * 82));
        var sweep = Swing(seconds, 8, phase: -1.2f);
        // The sign of the sweep picks the side and its size foreshortens the beam: at 0.5 the 260
        // units shrink to about 133. The extra 0.01 keeps the scale from reaching zero as the beam
        // changes sides.
        lamp.Turn(sweep > 0 ? 90 : -90).Scale(1, Math.Abs(sweep) + 0.01f).Fill(0x99FFF3C4, 0x00FFF3C4, "M-3 0 H3 L30 -260 H-30 Z");
        lamp.Glow(0xFFFFF3C4, 0, 0, 34);
        stage.Birds(seconds, elevation: 17, Tones.Cream);
    }

    public override void DrawForeground(Stage stage)
    {
        static float Shore(float azimuth) => -23 + (3 * Rolling(azimuth, 70, 4)) + (azimuth * 0.05f);
        // The four ridges share Shore's curve and go from the highest offset to the lowest, so
        // each leaves a strip of the one before it showing as spray, foam or wet sand.
        stage.Ridge(azimuth => Shore(azimuth) + 3.2f + (0.6f * Rolling(azimuth, 14, 1)), 0x40FFFFFF, 0x70FFFFFF, -26);
        stage.Ridge(azimuth => Shore(azimuth) + 1 + (0.4f * Rolling(azimuth, 9, 2)), 0xFFFFF0EA, 0xFFFFF0EA, -26);
        stage.Ridge(Shore, 0xFFCF9892, 0xFFCF9892, -26);
        stage.Ridge(azimuth => Shore(azimuth) - 2.5f, 0xFFF6C5A0, 0xFFC98A84, -70);
        foreach (var (azimuth, elevation, chance) in Scatter(70, -31, -60, seed: 6))
        {
            stage.Stand(azimuth, elevation, 0.6f + (1.6f * chance * chance)).Rock(Pick<SKColor>(chance, 0xFFFFE8D8, 0xFFA8728A));
        }

        foreach (var (azimuth, elevation, size) in new[] { (44, -17, 9), (52, -21, 13), (37, -21, 4), (-43, -27, 10), (-35, -29, 4) })
        {
            stage.Stand(azimuth, elevation, size).Rock(Cliff.Lit(0.12f));
        }
    }

    private static void DrawHeadland(Card card)
    {
        card.Oval(0x70FFE6DC, 60, 0, 250, 5);
        card.Fill(Cliff, "M-165 0 L-132 30 L-120 70 L-98 94 H60 L130 76 L190 70 L240 34 L295 0 Z", rock =>
        {
            rock.Fill(0xFFB06A80, "M-165 0 L-132 30 L-120 70 L-98 94 H-70 L-88 52 L-76 30 L-104 0 Z M-20 90 L-34 40 L-10 0 L-2 44 Z");
            rock.Fill(0xFF4C7F78, "M-120 100 V80 Q-60 70 -10 80 T110 64 T250 44 V100 Z");
        });
        card.Box(0xFFFFE9DA, -15, 92, 56, 24);
        card.Fill(0xFFD6485A, "M-21 115 L-8 133 H34 L47 115 Z");
        card.Fill(0xFFFFC65C, "M-3 100 h9 v9 h-9 Z M19 100 h9 v9 h-9 Z");
    }

    private static void DrawLighthouse(Card card)
    {
        // The stripes run from -15 to 15, wider than the tower, and count on Fill to keep the
        // callback's drawing inside the outline.
        card.Fill(0xFFFFF1E4, "M-13 0 L-8 74 H8 L13 0 Z", tower =>
        {
            tower.Fill(0xFFE04F5F, "M-15 13 h30 v15 h-30 Z M-15 43 h30 v15 h-30 Z");
            tower.Box(Tones.Ink.Faded(0.2f), 3, 0, 14, 76);
        });
        card.Box(0xFFFFE28A, -6, 76, 12, 12);
        card.Stroke(0xFF46305E, 2.6f, "M-11 75 H11");
        card.Fill(0xFF46305E, "M-9 88 Q-6 96 0 99 Q6 96 9 88 Z M-3 0 V7 Q0 11 3 7 V0 Z");
    }
}
