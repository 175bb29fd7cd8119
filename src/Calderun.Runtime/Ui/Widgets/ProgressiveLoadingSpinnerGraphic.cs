/*
 * Builds a ring of twelve bars round the node's local origin, each more opaque than the one
 * before. The mesh itself stays still: the motion comes from applying RotationAt to the node.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>A ring of bars that brighten clockwise. Whoever shows it turns its node.</summary>
public sealed class ProgressiveLoadingSpinnerGraphic : Graphic
{
    public const float Size = 50;
    public const float DegreesPerSecond = 180;

    private const int Bars = 12;

    public ProgressiveLoadingSpinnerGraphic() => (Color, RaycastTarget) = (Accent, false);

    public static Color Accent { get; } = new(1, 0.63f, 0.31f);

    /// <summary>
    /// The angle is negative to turn clockwise, and is reduced in double precision before the cast,
    /// so long running times stay smooth. Half a second gives -90 degrees.
    /// </summary>
    public static Quaternion RotationAt(double seconds) => Quaternion.Euler(0, 0, (float)(-DegreesPerSecond * seconds % 360));

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        var (radius, halfLength, halfWidth) = (0.34f * rect.Width, 0.14f * rect.Height, 0.055f * rect.Width);
        for (var bar = 0; bar < Bars; bar++)
        {
            // Sine serves as x and cosine as y, so bar 0 points up and the rest follow clockwise.
            var (sin, cos) = MathF.SinCos(bar * MathF.Tau / Bars);
            var (outward, side) = (new Vector2(sin, cos), new Vector2(cos, -sin) * halfWidth);
            var (inner, outer) = (outward * (radius - halfLength), outward * (radius + halfLength));
            // Opacity rises from about 0.25 of the colour's own at bar 0 to all of it at the last.
            var color = Color.WithAlpha(Color.A * (0.18f + (0.82f * (bar + 1) / Bars)));
            mesh.AddQuad(
                mesh.AddVertex(inner - side, color),
                mesh.AddVertex(inner + side, color),
                mesh.AddVertex(outer + side, color),
                mesh.AddVertex(outer - side, color));
        }
    }
}
