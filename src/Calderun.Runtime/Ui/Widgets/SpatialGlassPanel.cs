/*
 * Draws a rounded pane from a stored style, as one mesh of fill, outline and highlight. The style
 * methods all go through Apply, which stores the values and asks for a rebuild, and BuildMesh then
 * reads them back through the properties. Fill and outline both take their rim from OutlinePoint,
 * so their edges coincide. Applying a style turns raycasting off, so SetRaycastable has to be
 * called after it.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>A soft-cornered pane of translucent glass with a gradient, an outline and a highlight, drawn as one mesh.</summary>
public sealed class SpatialGlassPanel : Graphic
{
    private const int CornerSegments = 20;
    /// <summary>
    /// Each corner has both ends of its arc, 21 points, which makes 84. The straight sides are the
    /// gaps between one corner's last point and the next one's first.
    /// </summary>
    private const int PointCount = 4 * (CornerSegments + 1);
    private const float GradientStrength = 0.22f;

    private Style style = new(
        new Color(0.2f, 0.17f, 0.15f, 0.68f), new Color(0.92f, 0.87f, 0.79f, 0.52f), new Color(1, 0.95f, 0.88f, 0.32f), 30, 1.5f, false);

    public Color FillColor => style.Fill;

    public Color OutlineColor => style.Outline;

    public Color HighlightColor => style.Highlight;

    public float CornerRadius => style.Radius;

    public float OutlineWidth => style.BorderWidth;

    public bool UsesFillGradient => !style.IsFlat;

    public bool UsesTopHighlight => HighlightColor.A > 0;

    /// <summary>Like the flat style, this leaves the panel open to pointers until <see cref="SetRaycastable"/> says otherwise.</summary>
    public void ApplyStyle(Color fill, Color outline, Color highlight, float radius, float borderWidth) =>
        Apply(new Style(fill, outline, highlight, radius, borderWidth, IsFlat: false));

    public void ApplyFlatStyle(Color fill, Color outline, float radius, float borderWidth) =>
        Apply(new Style(fill, outline, Color.Clear, radius, borderWidth, IsFlat: true));

    public void SetRaycastable(bool value) => RaycastTarget = value;

    /// <summary>
    /// Selection wins over focus. The emphasis is a tint, so the stored style stays as it is.
    /// </summary>
    public void SetInteractionEmphasis(bool selected, bool focused) =>
        Tint = selected ? new Color(1, 0.94f, 0.84f) : focused ? new Color(1, 0.98f, 0.94f) : Color.White;

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        var shorterSide = MathF.Min(rect.Width, rect.Height);
        if (shorterSide <= 0)
        {
            return;
        }

        // A larger radius would make the corner arcs overlap. On a pane 40 high, a radius of 30
        // becomes 20.
        var radius = MathF.Min(CornerRadius, shorterSide / 2);
        AddFill(mesh, rect, radius);
        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            // At a quarter of the shorter side at most, borders on opposite sides leave at least
            // half of it open.
            AddOutline(mesh, rect, radius, MathF.Min(OutlineWidth, shorterSide / 4));
        }

        if (UsesTopHighlight)
        {
            AddTopHighlight(mesh, rect, radius);
        }
    }

    /// <summary>The points run counter-clockwise from the start of the bottom left corner.</summary>
    private static Vector2 OutlinePoint(Rect rect, float radius, int index)
    {
        var core = rect.Inset(radius);
        // Index 25 is step 4 of corner 1, the bottom right, at 288 degrees.
        var (corner, step) = Math.DivRem(index, CornerSegments + 1);
        var center = new Vector2(corner is 0 or 3 ? core.XMin : core.XMax, corner < 2 ? core.YMin : core.YMax);
        var (sin, cos) = MathF.SinCos((2 + corner + (float)step / CornerSegments) * MathF.PI / 2);
        return center + radius * new Vector2(cos, sin);
    }

    private void Apply(Style next)
    {
        // Negative sizes become zero here, so the drawing code need not expect them.
        SetAndRebuild(ref style, next with { Radius = MathF.Max(0, next.Radius), BorderWidth = MathF.Max(0, next.BorderWidth) });
        RaycastTarget = false;
    }

    /// <summary>
    /// The blend would also mix in the highlight's alpha, so the fill's own is put back.
    /// </summary>
    private Color FillAt(float height) => UsesFillGradient
        ? Color.Lerp(FillColor, HighlightColor, Scalar.SmoothStep(0, GradientStrength, height)).WithAlpha(FillColor.A)
        : FillColor;

    private void AddFill(UiMesh mesh, Rect rect, float radius)
    {
        var center = mesh.AddVertex(rect.Center, FillAt(0.5f), new Vector2(0.5f));
        for (var i = 0; i < PointCount; i++)
        {
            var point = OutlinePoint(rect, radius, i);
            mesh.AddVertex(point, FillAt((point.Y - rect.YMin) / rect.Height));
            // Names the next point before it is added. The last triangle wraps round to the first
            // point.
            mesh.AddTriangle(center, center + 1 + i, center + 1 + (i + 1) % PointCount);
        }
    }

    private void AddOutline(UiMesh mesh, Rect rect, float radius, float width)
    {
        var first = mesh.VertexCount;
        for (var i = 0; i < PointCount; i++)
        {
            var outer = mesh.AddVertex(OutlinePoint(rect, radius, i), OutlineColor);
            // The inner radius shrinks by the border width, which keeps the border equally thick
            // round the corners, until it reaches zero and the inner corner is sharp.
            var inner = mesh.AddVertex(OutlinePoint(rect.Inset(width), MathF.Max(radius - width, 0), i), OutlineColor);
            // Vertices lie in pairs, outer then inner, so the next outer one is two further on and
            // its inner one follows it.
            var nextOuter = first + 2 * ((i + 1) % PointCount);
            mesh.AddQuad(outer, nextOuter, nextOuter + 1, inner);
        }
    }

    private void AddTopHighlight(UiMesh mesh, Rect rect, float radius)
    {
        // With a radius of 30 the highlight starts 21.6 from each side and is at full strength
        // from about 31.3.
        var inset = MathF.Max(radius * 0.72f, 18);
        var top = rect.YMax - MathF.Max(OutlineWidth * 4, 24);
        var upper = AddRow(top, HighlightColor.A);
        var lower = AddRow(top - MathF.Max(OutlineWidth * 1.2f, 8), HighlightColor.A * 0.45f);
        for (var i = 0; i < 3; i++)
        {
            mesh.AddQuad(upper + i, lower + i, lower + i + 1, upper + i + 1);
        }

        // Adds four vertices from left to right, the end ones transparent so that the band fades
        // out. The quads above rely on their indices being consecutive.
        int AddRow(float y, float alpha)
        {
            var first = mesh.AddVertex(new Vector2(rect.XMin + inset, y), HighlightColor.WithAlpha(0));
            mesh.AddVertex(new Vector2(rect.XMin + 1.45f * inset, y), HighlightColor.WithAlpha(alpha));
            mesh.AddVertex(new Vector2(rect.XMax - 1.45f * inset, y), HighlightColor.WithAlpha(alpha));
            mesh.AddVertex(new Vector2(rect.XMax - inset, y), HighlightColor.WithAlpha(0));
            return first;
        }
    }

    private readonly record struct Style(Color Fill, Color Outline, Color Highlight, float Radius, float BorderWidth, bool IsFlat);
}
