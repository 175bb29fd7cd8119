/*
 * Paints a wood whose path, sun and clearing share roughly one direction, near azimuth 2.
 * DrawBackdrop lays sky, ground, path, fallen leaves and then two belts of trees, far before near.
 * DrawMotion adds the fox and the falling leaves, computed afresh from the time. DrawLeaf serves
 * both the lying and the falling leaves, with the caller's card deciding size and tilt.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>A path through golden trees, with a fox and falling leaves.</summary>
internal sealed class AutumnWood : Landscape
{
    private static readonly SKColor Haze = 0xFFFFE3AE;
    private static readonly SKColor[] Leaves = [0xFFF2A52E, 0xFFE8712F, 0xFFD1493A, 0xFFF5C242];

    public override void DrawBackdrop(Stage stage)
    {
        stage.Wash((90, 0xFF6DB3C9), (36, 0xFFA9D6D2), (14, 0xFFFBEBC0), (-1, Haze));
        stage.Sun(2, 13, 7, 0xFFFFFDF0, 0xFFFFF6D2);
        stage.Clouds(0xFFFFFBEE, 0xFFFCE9C8, seed: 9);
        stage.Ridge(azimuth => 4 + (2.5f * Rolling(azimuth, 60, 2)), 0xFFF0C398, Haze, -1);
        // Begins at 0, above the -1 where the sky and the hills end, so it must follow them to
        // cover their lower edges.
        stage.Wash((0, 0xFFF7D08C), (-8, 0xFFE0A04E), (-30, 0xFFB8683A), (-90, 0xFF84443A));
        stage.Floor.Fill(
            0xFFFFEBC2, 0xFFE9BE8A, "M-.8 .001 C-1.2 4 1 6 .2 10 C-1.5 16 -1 30 1 70 H2.4 C.6 30 0 17 1.7 10 C2.6 5.5 .6 4 .8 .001 Z");
        foreach (var (azimuth, elevation, chance) in Scatter(1100, -4, -62, seed: 18))
        {
            // Leaves grow as they near the viewer: 0.24 at elevation -4, 3 at -50. Scaling before
            // turning flattens each leaf against the ground whichever way it points; the other
            // order would squash the leaf's own shape.
            DrawLeaf(stage.Stand(azimuth, elevation, -elevation * 0.06f).Scale(1, 0.6f).Turn(chance * 2000), Pick(chance, Leaves));
        }

        // The nearer belt needs a much wider clearing, because its trees are larger and would
        // close over the path and the sun.
        DrawTrees(stage, Scatter(120, -0.5f, -4, seed: 16), clearing: 5);
        DrawTrees(stage, Scatter(34, -4.5f, -11, seed: 19), clearing: 24);
    }

    public override void DrawMotion(Stage stage, float seconds)
    {
        DrawFox(stage.Stand(-13, -18, 11), seconds);
        foreach (var (azimuth, elevation, chance) in Scatter(64, 40, -34, seed: 20))
        {
            var height = Wrap(elevation - (seconds * (2 + (3 * chance))), -34, 40);
            // Falls to zero at both limits, so a leaf is transparent when Wrap sends it from -34
            // back to 40.
            var opacity = Math.Min(height + 34, 40 - height) / 5;
            var leaf = stage.Float(
                azimuth + (2.5f * Swing(seconds, 4, chance * 60)), height, 0.9f + (1.5f * chance), distance: 3 - (1.7f * chance));
            // The tilt uses the same period and phase as the sideways drift, so a leaf rocks in
            // time with its swing.
            DrawLeaf(leaf.Turn((chance * 700) + (60 * Swing(seconds, 4, chance * 60))), Pick(chance, Leaves).Lit(0.1f).Faded(opacity));
        }
    }

    private static void DrawTrees(Stage stage, IEnumerable<(float Azimuth, float Elevation, float Chance)> spots, float clearing)
    {
        foreach (var (azimuth, elevation, chance) in spots.Where(spot => Math.Abs(spot.Azimuth - 2) > clearing))
        {
            // Distant trees melt into the haze: the share is about 0.68 at elevation -0.5 and 0.02
            // at -11.
            var haze = 0.8f * MathF.Exp(elevation / 3);
            // Size rises as elevation falls, from about 7 at -0.5 to 51 at -11, before chance
            // varies it by up to 15 percent.
            var tree = stage.Stand(azimuth, elevation, (5 - (elevation * 4.2f)) * (0.85f + (0.3f * chance)));
            tree.Oval(Tones.Ink.Faded(0.13f), 0, 0, 18, 2);
            // Chance also mirrors about half of the trees, so that one tree shape looks less
            // repeated.
            tree.Scale(chance > 0.5f ? 0.85f : -0.85f, 1)
                .Tree(Pick(chance, Leaves).Mix(Haze, haze), new SKColor(0xFF5E3640).Mix(Haze, haze));
        }
    }

    private static void DrawLeaf(Card card, SKColor color) => card.Fill(color, "M-50 0 Q-8 48 50 0 Q-8 -48 -50 0 Z");

    private static void DrawFox(Card card, float seconds)
    {
        SKColor fur = 0xFFE8602C;
        card.Oval(Tones.Ink.Faded(0.2f), -8, 0, 44, 5);
        // The tail swings about its root at (-14, 8). The body is drawn next and hides that joint.
        card.Move(-14, 8).Turn(7 * Swing(seconds, 2.5f)).Fill(
            fur.Shaded(0.1f), "M0 -6 C-34 -12 -56 10 -48 52 C-26 42 -22 20 0 14 Z", tail => tail.Dot(Tones.Cream, -48, 50, 18));
        card.Fill(fur, "M-22 0 C-30 22 -16 46 -11 62 H13 C18 44 26 20 20 0 Z", body => body.Oval(Tones.Cream, 2, 48, 10, 22));
        card.Stroke(0xFF5E3640, 6, "M-4 16 V2 M9 16 V2");
        // The head tilts about the neck and is drawn as two halves. The face starts at x -.5
        // rather than 0, so the halves overlap and no seam shows down the middle.
        foreach (var side in card.Move(1, 68).Turn(6 * Swing(seconds, 6)).BothSides())
        {
            side.Fill(fur, "M4 12 L20 32 L21 4 Z", ear => ear.Fill(0xFF5E3640, "M11 13 L18 25 L18 9 Z"));
            side.Fill(fur, "M-.5 16 Q18 16 27 -3 Q14 -10 -.5 -19 Z", face => face.Fill(Tones.Cream, "M28 -2 Q8 2 1 -16 V-22 H28 Z"));
            side.Dot(Tones.Ink, 9, 1, 2);
            side.Dot(Tones.Ink, 0, -16.5f, 3);
        }
    }
}
