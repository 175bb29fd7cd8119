/*
 * Puts a ring of stars around the figure that Studio draws on the green screen. DrawMotion paints
 * the stars behind, then the figure through the base class, then the stars in front, so the ring
 * appears to pass round the body. Each star falls in just one of the two passes.
 */
using Calderun.LocalBackend.Samples.Drawing;
using Calderun.LocalBackend.Samples.Figures;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>A juggler on green, whose stars circle in the viewer's own room.</summary>
internal sealed class StarJuggler(Figure figure) : Studio(figure, GreenScreen)
{
    private const int StarCount = 12;

    private static readonly SKColor[] Colors = [0xFFFFB03A, 0xFFFF6F91, 0xFF8F7BFF];

    public override void DrawMotion(Stage stage, float seconds)
    {
        DrawStars(stage, seconds, inFront: false);
        base.DrawMotion(stage, seconds);
        DrawStars(stage, seconds, inFront: true);
    }

    private static void DrawStars(Stage stage, float seconds, bool inFront)
    {
        for (var index = 0; index < StarCount; index++)
        {
            var (across, towards) = MathF.SinCos((seconds * 0.6f) + (index * MathF.Tau / StarCount));
            // The comparison with zero is evaluated first, then matched with inFront. At zero
            // seconds star 0 has towards 1 and is painted in front, while star 6 has -1 and is
            // painted behind.
            if (towards > 0 == inFront)
            {
                // Stars in front hang up to 14 lower and those behind up to 14 higher, which tilts
                // the ring.
                Figure.PortalSpot(stage).Move(across * 75, 105 + (across * 24) - (towards * 14) + (5 * Swing(seconds, 2, index)))
                    .Nearer(towards * 0.6f)
                    .Turn((seconds * 40) + (index * 20))
                    .Fill(
                        Colors[index % Colors.Length],
                        "M0 8 L2.4 3.2 L7.6 2.5 L3.8 -1.2 L4.7 -6.5 L0 -4 L-4.7 -6.5 L-3.8 -1.2 L-7.6 2.5 L-2.4 3.2 Z");
            }
        }
    }
}
