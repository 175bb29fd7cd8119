/*
 * Paints a night city across water. DrawBackdrop hands DrawSkyline to the stage's Mirror instead
 * of calling it, then lays the water's glints, the shoreline and a row of lights over the result.
 * DrawMotion draws the wheel, the live glints and the ferry from the time alone, and
 * DrawForeground adds the jetty and its lamps. The towers are random but seeded, so the city comes
 * out the same on each run.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>A city's lights and its big wheel, across the harbour at night.</summary>
internal sealed class HarbourCity : Landscape
{
    private static readonly SKColor Dusk = 0xFFB05FA8;
    private static readonly SKColor[] Lights = [0xFFFFD98A, 0xFFFF8FB1, 0xFF7FE3F0, 0xFFFFF0CF];

    public override void DrawBackdrop(Stage stage)
    {
        stage.Mirror(DrawSkyline, 0xFF4A4A9C, 0xFF141B4A);
        // Time is fixed at 0 because these glints belong to the still backdrop; DrawMotion adds
        // the moving ones.
        stage.Glints(seconds: 0, centre: 0, spread: 130, lowest: -30, 0xC0232A66, count: 420);
        // A thin dark strip across the horizon covers the feet of the towers, which stand at 0.
        // The pink glow below starts at -0.6, where the strip ends, and fades to clear by -6.
        stage.Wash((0.3f, 0xFF141740), (-0.6f, 0xFF141740));
        stage.Wash((-0.6f, 0x70E58FC0), (-6, 0x00E58FC0));
        for (var azimuth = -Stage.Edge; azimuth < Stage.Edge; azimuth += 1.6f)
        {
            stage.Float(azimuth, 0.3f, 0.3f).Dot(Lights[0], 0, 0, 50);
        }
    }

    public override void DrawMotion(Stage stage, float seconds)
    {
        DrawWheel(stage.Stand(-21, -0.4f, 19), seconds);
        stage.Glints(seconds, centre: 0, spread: 60, lowest: -20, Lights[0]);
        // The ferry moves 0.7 degrees a second towards lower azimuths, so after 10 seconds it is
        // at 20, rocking slightly.
        DrawFerry(stage.Stand(27 - (seconds * 0.7f), -6, 7).Turn(0.6f * Swing(seconds, 3)));
    }

    public override void DrawForeground(Stage stage)
    {
        stage.Floor.Jetty(length: 3.6f, 0xFF8A6488);
        foreach (var side in stage.Floor.BothSides())
        {
            // The lamps stand at 3.6, the jetty's length, so the two numbers must change together.
            // The scale of 0.01 lets the lamp be drawn in hundredths of a floor unit.
            var lamp = side.Move(0.85f, 3.6f).Upright().Scale(0.01f);
            lamp.Glow(0x90FFCF8A, 0, 62, 55);
            lamp.Fill(0xFFFFE9B0, "M-5 50 L-8 70 H8 L5 50 Z");
            lamp.Fill(0xFF2B2450, "M-11 70 L0 80 L11 70 Z M-6 42 h12 v8 h-12 Z");
        }
    }

    private static void DrawSkyline(Stage stage)
    {
        stage.Wash((90, 0xFF0E1240), (38, 0xFF22276E), (17, 0xFF5A429A), (5, Dusk), (0, 0xFFF58F9C));
        stage.Stars(420, lowest: 20);
        stage.Sun(29, 22, 5.5f, 0xFFFFF4DA, 0x70C8C0FF);
        // Rows run from back to front: row 1 is the tallest, palest and dimmest, row 3 the lowest,
        // darkest and brightest.
        for (var row = 1; row <= 3; row++)
        {
            // Seeding with the row number repeats the same towers on each run. Towers of a row
            // share this sequence, so one extra draw anywhere changes everything after it in that
            // row.
            var random = new Random(row);
            for (var azimuth = -Stage.Edge; azimuth < Stage.Edge; azimuth += 3.4f + (2.4f * random.NextSingle()))
            {
                // Raises the skyline around azimuth 10, where the factor peaks at 1.3, and lets it
                // sink towards 0.55 far away.
                var downtown = 0.55f + (0.75f * MathF.Exp(-MathF.Pow((azimuth - 10) / 20, 2)));
                // For row 1 at azimuth 10 with a random value of 0.5, this is 15 × 1.3 × 0.85 =
                // 16.6, cut to 16, plus 2: 18 storeys. The added 2 is the minimum.
                var storeys = (int)((19 - (row * 4)) * downtown * (0.5f + (0.7f * random.NextSingle()))) + 2;
                DrawTower(stage.Stand(azimuth, 0, 10), storeys, Dusk.Mix(0xFF1B1F55, 0.15f + (row * 0.27f)), row / 3f, random);
            }
        }
    }

    private static void DrawTower(Card card, int storeys, SKColor wall, float brightness, Random random)
    {
        card.Box(wall, -19, 0, 38, (storeys * 10) + 5);
        card.Box(wall.Lit(0.07f), 12, 0, 7, (storeys * 10) + 5);
        string[] roofs = ["M-12 0 h24 v7 h-24 Z", "M-19 0 L19 14 V0 Z", "M-13 0 L-2 12 L0 34 L2 12 L13 0 Z", "M2 0 h9 v5 h-9 Z"];
        // The roof starts one unit below the top of the wall, so no gap shows between them.
        card.Move(0, (storeys * 10) + 4).Fill(wall, Pick(random.NextSingle(), roofs));
        // The first light is listed twice to make it more likely than the others.
        var light = Pick(random.NextSingle(), Lights[0], Lights[0], Lights[2], Lights[3]).Faded(brightness);
        for (var window = 0; window < storeys * 4; window++)
        {
            if (random.NextSingle() < 0.5f)
            {
                // Four windows fill each storey from the left. Window 6 is column 2 of storey 1,
                // at x -1, y 15.
                card.Box(light, -15 + (window % 4 * 7), 5 + (window / 4 * 10), 3.8f, 4.6f);
            }
        }
    }

    private static void DrawWheel(Card card, float seconds)
    {
        var hub = card.Move(0, 56);
        hub.Ring(0x50FF8FB1, 4, 0, 0, 44);
        hub.Ring(0xFFFFD3E4, 1.2f, 0, 0, 44);
        hub.Ring(Lights[2], 0.8f, 0, 0, 30);
        for (var car = 0; car < 16; car++)
        {
            // Sixteen cars at 22.5 degrees fill the circle, and 4 degrees a second gives one turn
            // in 90 seconds.
            var angle = (car * 22.5f) + (seconds * 4);
            hub.Turn(angle).Stroke(0xB0E4DCFF, 0.6f, "M0 0 V44");
            // The second turn cancels the first, so each car travels round with the wheel but
            // hangs upright.
            hub.Turn(angle).Move(0, 44).Turn(-angle).Fill(Lights[car % 3], "M-3.6 -3 Q0 2 3.6 -3 V-6 Q0 -9 -3.6 -6 Z");
        }

        card.Stroke(0xFFE4DCFF, 2, "M-19 0 L0 56 L19 0");
        hub.Dot(Lights[3], 0, 0, 3.5f);
    }

    private static void DrawFerry(Card card)
    {
        card.Oval(0x50FFD98A, 0, -6, 100, 7);
        // The funnel starts at y 56, just below the cabin roof at 58, and is drawn first so the
        // cabin hides its base.
        card.Box(0xFFE8607A, 8, 56, 15, 20);
        card.Fill(0xFFE9E2F5, "M-82 16 L-72 40 H-50 L-44 58 H58 V40 H86 V16 Z");
        card.Fill(0xFF2F8C8C, "M-112 22 L-92 0 H96 L104 18 Z");
        // One loop fills both decks, with nine windows each, the upper row set closer to fit the
        // shorter deck.
        for (var window = 0; window < 9; window++)
        {
            card.Box(0xFFFFB84D, -64 + (window * 16), 25, 10, 9);
            card.Box(0xFFFFB84D, -38 + (window * 10), 45, 6, 7);
        }
    }
}
