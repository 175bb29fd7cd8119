/*
 * Collects vertices and triangle indices in growing lists, to be read back as spans. The shape
 * methods all go through AddVertex, which also keeps the bounds and notes whether anything has
 * colour, and then join the returned indices into triangles. Glyphs are added as rectangles too,
 * but also extend a run of indices per atlas page. Clear empties the lists so that the mesh can be
 * filled again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Text;

namespace Calderun.Engine.Ui;

/// <summary>The triangles of one graphic, in its node's space. Their winding does not matter.</summary>
public sealed class UiMesh
{
    private const int CornerSegments = 10;

    private readonly List<UiVertex> vertices = [];
    private readonly List<int> indices = [];
    private readonly List<(Texture Page, int Start, int End)> glyphRuns = [];
    private Vector2 min;
    private Vector2 max;
    private bool hasColor;

    /// <summary>
    /// The span looks straight into the list, so it must not be kept across a call that adds or
    /// clears.
    /// </summary>
    public ReadOnlySpan<UiVertex> Vertices => CollectionsMarshal.AsSpan(vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(indices);

    public int VertexCount => vertices.Count;

    /// <summary>
    /// The count is checked because Clear leaves the old min and max in place; the next first
    /// vertex overwrites them.
    /// </summary>
    public Rect Bounds => vertices.Count == 0 ? default : Rect.FromMinMax(min, max);

    internal bool IsVisible => hasColor && indices.Count > 0;

    /// <summary>For text, the ranges of indices that each page of the atlas serves.</summary>
    internal ReadOnlySpan<(Texture Page, int Start, int End)> GlyphRuns => CollectionsMarshal.AsSpan(glyphRuns);

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Color32 color, Vector2 uv = default)
    {
        (min, max) = vertices.Count == 0 ? (position, position) : (Vector2.Min(min, position), Vector2.Max(max, position));
        // One vertex with alpha above 0 is enough; a mesh whose vertices all have alpha 0 is not
        // visible.
        hasColor |= color.A > 0;
        vertices.Add(new UiVertex(new Vector3(position, 0), uv, color));
        return vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) => indices.AddRange(a, b, c);

    /// <summary>Joins four vertices, given in order around the quad.</summary>
    public void AddQuad(int a, int b, int c, int d) => indices.AddRange(a, b, c, a, c, d);

    public void AddRect(Rect rect, Color32 color, Rect uv = default) => AddQuad(
        AddVertex(rect.Min, color, uv.Min),
        AddVertex(new Vector2(rect.XMin, rect.YMax), color, new Vector2(uv.XMin, uv.YMax)),
        AddVertex(rect.Max, color, uv.Max),
        AddVertex(new Vector2(rect.XMax, rect.YMin), color, new Vector2(uv.XMax, uv.YMin)));

    public void AddRoundedRect(Rect rect, float radius, Color32 color, Rect uv = default)
    {
        const int PointCount = 4 * (CornerSegments + 1);
        // A larger radius would make the corner arcs overlap: a 40 by 20 rect takes at most 10.
        radius = MathF.Min(radius, rect.ShorterSide / 2);
        var core = rect.Inset(radius);
        // Ordered by quarter turn from angle 0, to match the corner number below.
        ReadOnlySpan<Vector2> centers = [core.Max, new(core.XMin, core.YMax), core.Min, new(core.XMax, core.YMin)];
        var center = AddVertex(rect.Center, color, uv.Center);
        for (var i = 0; i < PointCount; i++)
        {
            // Each corner has 11 points, both ends included: i = 11 gives corner 1, step 0, hence
            // 90 degrees.
            var (corner, step) = Math.DivRem(i, CornerSegments + 1);
            var (sin, cos) = MathF.SinCos((corner + (float)step / CornerSegments) * MathF.PI / 2);
            var point = centers[corner] + radius * new Vector2(cos, sin);
            AddVertex(point, color, uv.Min + uv.Size * (point - rect.Min) / rect.Size);
            // The fan names the next rim vertex before it is added; at i = 43 the remainder leads
            // back to the first.
            AddTriangle(center, center + 1 + i, center + 1 + (i + 1) % PointCount);
        }
    }

    internal void AddGlyph(in AtlasGlyph glyph, Vector2 pen, float fontSize, Color32 color)
    {
        // Only the last run can grow, since a run is one unbroken range: pages A, B, A make three
        // runs.
        if (glyphRuns.Count == 0 || glyphRuns[^1].Page != glyph.Page)
        {
            glyphRuns.Add((glyph.Page, indices.Count, indices.Count));
        }

        AddRect(new Rect(pen + glyph.Box.Min * fontSize, glyph.Box.Size * fontSize), color, glyph.Uv);
        // AddRect has just appended six indices, so the end moves past them.
        glyphRuns[^1] = glyphRuns[^1] with { End = indices.Count };
    }

    internal void Clear()
    {
        vertices.Clear();
        indices.Clear();
        glyphRuns.Clear();
        hasColor = false;
    }
}
