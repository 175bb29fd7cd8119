/*
 * Paints tulip fields divided by a path that leads towards a windmill. The backdrop holds
 * everything that stands still, including the mill's tower and thousands of single flowers, and
 * DrawMotion adds only the sails and butterflies. RowColor gives the far strips and the near
 * flowers the same colours, so that the two join up. The mill's position is written in both layers
 * and must stay equal.
 */
using System.Numerics;
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>Rows of flowers that run to a turning windmill.</summary>
internal sealed class TulipFields : Landscape
{
    private static readonly SKColor Leaf = 0xFF4C9A5A;
    private static readonly SKColor[] Blooms = [0xFFF0506E, 0xFFFFC93C, 0xFFB57BE0, 0xFFFF8F5A, 0xFFFFB3CB];

    public override void DrawBackdrop(Stage stage)
    {
        stage.Wash((90, 0xFF2F7FDB), (38, 0xFF5FAEF0), (12, 0xFFB5E2F7), (-1, 0xFFF4F8E0));
        stage.Sun(-36, 30, 6, 0xFFFFFDEB, 0xFFFFF8CF);
        stage.Clouds(SKColors.White, 0xFFD8EBFB, seed: 6);
        stage.Ridge(azimuth => 3.5f + (2.5f * Rolling(azimuth, 75, 1)), 0xFF93C7C4, 0xFFBFE0C8, 0);
        stage.Ridge(azimuth => 1.2f + (1.2f * Rolling(azimuth, 55, 4)), 0xFF8CCB7A, 0xFF5FAA5E, -4);
        foreach (var (azimuth, elevation, chance) in Scatter(44, -0.2f, -1.4f, seed: 15))
        {
            stage.Stand(azimuth, elevation, 2.5f + (3.5f * chance)).Tree(Leaf.Lit(0.25f * chance), 0xFF6B5A4A);
        }

        // Covers the ridges and anything of the trees below -2, giving the path and rows a plain
        // green ground.
        stage.Wash((-2, 0xFF5FAA5E), (-30, 0xFF3B8452), (-90, 0xFF2F6B48));
        stage.Floor.Fill(0xFFEBCF9C, "M-.42 .001 H.42 V45 H-.42 Z");
        for (var row = 0; row < 36; row++)
        {
            foreach (var side in stage.Floor.BothSides())
            {
                // Side.Right.X tells the two mirrored halves apart. Strips are 0.85 wide and 1.2
                // apart, so green shows between them, and they end at 45 like the path.
                side.Box(RowColor(row, side.Right.X).Shaded(0.12f), 0.7f + (row * 1.2f), 5, 0.85f, 40);
            }
        }

        DrawMill(stage.Stand(15, -2.4f, 19));
        DrawTulips(stage);
    }

    public override void DrawMotion(Stage stage, float seconds)
    {
        // Repeats the stand that DrawBackdrop gives DrawMill, then moves up to the cap, which
        // begins at 73.
        var hub = stage.Stand(15, -2.4f, 19).Move(0, 78);
        for (var sail = 0; sail < 4; sail++)
        {
            // Sails are 90 degrees apart and turn 16 degrees a second, so a full turn takes 22.5
            // seconds.
            var arm = hub.Turn((sail * 90) + 25 - (seconds * 16));
            arm.Box(Tones.Cream, 0, 14, 14, 48);
            arm.Stroke(0xFF8A5A44, 0.8f, "M14 14 V62 M7 14 V62 M0 14 H14 M0 26 H14 M0 38 H14 M0 50 H14 M0 62 H14");
            arm.Stroke(0xFF6B4236, 2, "M0 0 V64");
        }

        hub.Dot(0xFF6B4236, 0, 0, 3.5f);
        for (var index = 0; index < 5; index++)
        {
            var (azimuth, elevation) = (-44 + (index * 21) + (9 * Rolling(seconds, 14, index)), -6 + (7 * Rolling(seconds, 7, index + 5)));
            var butterfly = stage.Float(azimuth, elevation, 3, distance: 1.6f + (index * 0.3f)).Turn(25 * Swing(seconds, 3, index));
            // Narrowing the card before splitting it folds both wings towards the body together.
            foreach (var wing in butterfly.Scale(0.65f + (0.35f * Swing(seconds, 0.4f, index)), 1).BothSides())
            {
                wing.Fill(Tones.Cream, Blooms[index], "M0 0 C10 50 62 52 52 14 Q46 0 24 -2 C52 -20 22 -56 0 0 Z");
            }

            butterfly.Oval(Tones.Ink, 0, 0, 3.5f, 20);
        }
    }

    /// <summary>
    /// The left side is shifted by two colours so that the halves don't match: row 4 takes index 4
    /// on the right and (4 + 2) % 5 = 1 on the left. Row must not be negative.
    /// </summary>
    private static SKColor RowColor(int row, float side) => Blooms[(row + (side < 0 ? 2 : 0)) % Blooms.Length];

    private static void DrawTulips(Stage stage)
    {
        // The seed fixes the field, as long as the draws keep their order. LINQ takes each plant
        // through both Select calls before the next, so its shade is drawn right after its
        // position.
        var random = new Random(7);
        var plants = Enumerable.Range(0, 7000)
            .Select(index => (Row: random.Next(9), Side: (index % 2 * 2) - 1, Across: random.NextSingle(), Ahead: random.NextSingle() * 12))
            .Select(plant => (Spot: stage.Floor.Move(plant.Side * (0.72f + (plant.Row * 1.2f) + (plant.Across * 0.8f)), plant.Ahead).Origin,
                Color: RowColor(plant.Row, plant.Side).Lit(0.25f * random.NextSingle())))
            .OrderByDescending(plant => plant.Spot.Length());
        foreach (var (spot, color) in plants)
        {
            // Swapping X and Z and negating one gives a level direction at right angles to the
            // line of sight, so every flower faces the viewer.
            var right = Vector3.Normalize(new(spot.Z, 0, -spot.X));
            // The tilt, -8 to 7 degrees, is taken from the colour's blue value, and the leaf's
            // shade below from its green, so neither needs another random draw.
            var tulip = new Card(stage, spot, right, Vector3.UnitY).Scale(0.0036f).Turn((color.Blue % 16) - 8);
            tulip.Fill(Leaf.Lit(color.Green % 8 * 0.03f), "M-2 0 Q-20 22 -20 52 Q-8 36 -2 18 V76 H2 V14 Q10 34 20 44 Q18 18 2 0 Z");
            tulip.Fill(color, "M0 70 C-15 70 -16 88 -13 102 L-6 94 L0 104 L6 94 L13 102 C16 88 15 70 0 70 Z");
        }
    }

    private static void DrawMill(Card card)
    {
        card.Fill(0xFFC8664E, "M-25 0 L-14 74 H14 L25 0 Z", tower =>
        {
            tower.Box(0xFFFFF0DC, -26, 0, 52, 22);
            tower.Box(Tones.Ink.Faded(0.18f), 7, 0, 20, 76);
        });
        card.Fill(0xFF4B4A6E, "M-17 73 C-15 96 15 96 17 73 Z M-5 0 V11 Q0 18 5 11 V0 Z M-3 38 h6 v9 h-6 Z");
        card.Stroke(0xFF6B4236, 2, "M-28 23 H28");
    }
}
