/*
 * Draws one icon as mesh geometry, chosen by kind, in the component's colour and stroke width.
 * Configure or SetIcon changes the properties, whose setters ask for a rebuild, and BuildMesh then
 * hands Draw a pen bound to the mesh and the rectangle. Shapes are given in coordinates centred on
 * the icon, with y pointing up and no point more than half a unit from the centre on either axis.
 * The heart and star outlines are computed once and shared by all instances.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>One of the interface's icons, drawn from strokes and shapes so that it is sharp at any distance.</summary>
public sealed class SpatialVectorIcon : Graphic
{
    private const float ThinnestStroke = 0.5f;

    /// <summary>
    /// The first point is not repeated at the end, because the pen's Outline and Fill take the
    /// points as a closed shape.
    /// </summary>
    private static readonly (float X, float Y)[] HeartCurve = [.. Enumerable.Range(0, IconPen.CurveSegments).Select(HeartPoint)];
    private static readonly (float X, float Y)[] StarPoints = [.. Enumerable.Range(0, 10).Select(StarPoint)];

    public QorvIconKind IconKind { get; private set => SetAndRebuild(ref field, value); }

    /// <summary>
    /// The initial 3 goes straight into the backing field, without passing through the setter, so
    /// construction asks for no rebuild.
    /// </summary>
    public float StrokeWidth { get; private set => SetAndRebuild(ref field, value); } = 3;

    /// <summary>
    /// Widths under the thinnest stroke are raised to it, so 0.2 becomes 0.5 and a zero or negative
    /// width still leaves a visible line.
    /// </summary>
    public void Configure(QorvIconKind kind, Color iconColor, float width)
    {
        (IconKind, Color, StrokeWidth) = (kind, iconColor, MathF.Max(width, ThinnestStroke));
        RaycastTarget = false;
    }

    public void SetIcon(QorvIconKind kind) => IconKind = kind;

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        if (rect.Width > 0 && rect.Height > 0)
        {
            Draw(IconKind, new IconPen(mesh, rect, Color, StrokeWidth));
        }
    }

    private static void Draw(QorvIconKind kind, IconPen pen)
    {
        // There is no default case: a kind that is not listed draws nothing and raises no error,
        // so a new kind needs its case here.
        switch (kind)
        {
            case QorvIconKind.PlayCircle:
                pen.Circle(0, 0, 0.44f);
                // The corners average to x = 0.003, which centres the triangle in the ring by
                // weight. They run clockwise, as do the points of the other filled shapes here.
                pen.Fill((-0.12f, 0.23f), (0.25f, 0), (-0.12f, -0.23f));
                break;
            case QorvIconKind.Lock:
                // The half circle ends at x = -0.24 and 0.24 on y = 0.1, exactly where the two
                // straight strokes begin; they run down to the top edge of the body at -0.06.
                // Moving one means moving the others.
                pen.Arc(0, 0.1f, 0.24f, 0, 180);
                pen.Stroke((-0.24f, 0.1f), (-0.24f, -0.06f));
                pen.Stroke((0.24f, 0.1f), (0.24f, -0.06f));
                pen.Outline((-0.34f, -0.06f), (0.34f, -0.06f), (0.34f, -0.38f), (-0.34f, -0.38f));
                break;
            case QorvIconKind.CheckCircle:
                pen.Circle(0, 0, 0.44f);
                pen.Stroke((-0.23f, -0.01f), (-0.06f, -0.2f), (0.27f, 0.2f));
                break;
            case QorvIconKind.Clock:
                pen.Circle(0, 0, 0.44f);
                pen.Stroke((0, 0.24f), (0, 0), (0.2f, -0.12f));
                break;
            case QorvIconKind.Heart:
                pen.Outline(HeartCurve);
                break;
            case QorvIconKind.HeartFilled:
                pen.Fill(HeartCurve);
                break;
            case QorvIconKind.PersonPlus:
                DrawPerson(pen);
                pen.Stroke((0.2f, 0.02f), (0.44f, 0.02f));
                pen.Stroke((0.32f, -0.1f), (0.32f, 0.14f));
                break;
            case QorvIconKind.PersonCheck:
                DrawPerson(pen);
                pen.Stroke((0.16f, 0.01f), (0.27f, -0.1f), (0.46f, 0.14f));
                break;
            case QorvIconKind.Grid:
                pen.Square(-0.22f, 0.22f, 0.17f);
                pen.Square(0.22f, 0.22f, 0.17f);
                pen.Square(-0.22f, -0.22f, 0.17f);
                pen.Square(0.22f, -0.22f, 0.17f);
                break;
            case QorvIconKind.LocationPin:
                pen.Circle(0, 0.14f, 0.17f);
                // The stroke is left open at the top, where the circle sits between its two ends;
                // its lowest point, at y = -0.43, is the tip.
                pen.Stroke((-0.29f, 0.17f), (-0.25f, -0.05f), (0, -0.43f), (0.25f, -0.05f), (0.29f, 0.17f));
                break;
            case QorvIconKind.Camera:
                pen.Outline((-0.43f, 0.24f), (0.43f, 0.24f), (0.43f, -0.32f), (-0.43f, -0.32f));
                pen.Circle(0, -0.04f, 0.18f);
                pen.Stroke((-0.22f, 0.24f), (-0.14f, 0.39f), (0.08f, 0.39f), (0.16f, 0.24f));
                break;
            case QorvIconKind.Close:
                pen.Stroke((-0.32f, -0.32f), (0.32f, 0.32f));
                pen.Stroke((-0.32f, 0.32f), (0.32f, -0.32f));
                break;
            case QorvIconKind.Pin:
                pen.Outline((-0.25f, 0.34f), (0.25f, 0.34f), (0.15f, 0.05f), (0.3f, -0.1f), (-0.3f, -0.1f), (-0.15f, 0.05f));
                pen.Stroke((0, -0.1f), (0, -0.43f));
                break;
            case QorvIconKind.ChevronLeft:
                pen.Stroke((0.2f, 0.34f), (-0.18f, 0), (0.2f, -0.34f));
                break;
            case QorvIconKind.ChevronRight:
                pen.Stroke((-0.2f, 0.34f), (0.18f, 0), (-0.2f, -0.34f));
                break;
            case QorvIconKind.Pause:
                pen.Fill((-0.25f, 0.34f), (-0.06f, 0.34f), (-0.06f, -0.34f), (-0.25f, -0.34f));
                pen.Fill((0.06f, 0.34f), (0.25f, 0.34f), (0.25f, -0.34f), (0.06f, -0.34f));
                break;
            case QorvIconKind.Comment:
                DrawSpeechBubble(pen);
                break;
            case QorvIconKind.Star:
                pen.Outline(StarPoints);
                break;
            case QorvIconKind.Play:
                pen.Fill((-0.23f, 0.36f), (0.32f, 0), (-0.23f, -0.36f));
                break;
            case QorvIconKind.Captions:
                pen.Outline((-0.44f, 0.3f), (0.44f, 0.3f), (0.44f, -0.3f), (-0.44f, -0.3f));
                // Each arc covers 250 degrees and leaves a gap of 110 centred on angle 0, so that
                // it reads as a letter C.
                pen.Arc(-0.18f, 0, 0.16f, 55, 305);
                pen.Arc(0.2f, 0, 0.16f, 55, 305);
                break;
            case QorvIconKind.Search:
                pen.Circle(-0.1f, 0.1f, 0.28f);
                // The handle starts just outside the ring: (0.11, -0.11) lies about 0.297 from the
                // ring's centre, against a radius of 0.28.
                pen.Stroke((0.11f, -0.11f), (0.4f, -0.4f));
                break;
        }
    }

    private static void DrawPerson(IconPen pen)
    {
        // The figure stands left of the centre to leave room for the plus or the check mark. The
        // head ends at y = 0.07 and the shoulders peak at 0.03, which keeps a small gap between
        // them.
        pen.Circle(-0.08f, 0.23f, 0.16f);
        pen.Arc(-0.08f, -0.31f, 0.34f, 18, 162);
    }

    private static void DrawSpeechBubble(IconPen pen)
    {
        // The points go clockwise from the top left, with corners cut by 0.08. The point at (-0.2,
        // -0.4) is the tail, so its place between its two neighbours on the lower edge matters.
        pen.Outline(
            (-0.34f, 0.3f), (0.34f, 0.3f), (0.42f, 0.22f), (0.42f, -0.14f), (0.34f, -0.22f), (0.05f, -0.22f),
            (-0.2f, -0.4f), (-0.15f, -0.22f), (-0.34f, -0.22f), (-0.42f, -0.14f), (-0.42f, 0.22f));
        pen.Dot(-0.2f, 0.03f, 0.045f);
        pen.Dot(0, 0.03f, 0.045f);
        pen.Dot(0.2f, 0.03f, 0.045f);
    }

    private static (float X, float Y) HeartPoint(int index)
    {
        // One full turn is spread over the segments. At t = 0 the height is 13 - 5 - 2 - 1 - 2 =
        // 3, which puts the notch at (0, 0.08); half a turn gives -19 and the tip at (0, -0.5).
        // The widest points, at a quarter turn, reach x = 16 / 36, or 0.44.
        var t = MathF.Tau * index / IconPen.CurveSegments;
        var height = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t) - 2;
        return (MathF.Pow(MathF.Sin(t), 3) * 16 / 36, height / 38);
    }

    private static (float X, float Y) StarPoint(int index)
    {
        // Ten steps of 36 degrees alternate between outer tips and inner corners. Index 0 is the
        // top tip at (0, 0.42); index 1, at 126 degrees, lands at about (0.11, 0.15), since the
        // negated cosine makes the order clockwise.
        var (sin, cos) = MathF.SinCos((90 + 36 * index) * Scalar.DegreesToRadians);
        var radius = index % 2 == 0 ? 0.42f : 0.19f;
        return (-cos * radius, sin * radius);
    }
}
