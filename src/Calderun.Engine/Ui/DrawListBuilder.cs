/*
 * Flattens the graphics under one canvas into shared vertex, index and batch lists and hands them
 * to the canvas's draw list. Build starts Visit at the canvas node, and Visit carries transform,
 * alpha and clip down the tree. Draw adds shadow and outline copies of a mesh, Append transforms
 * and tints the vertices, and AddTriangles extends the last batch or opens a new one. Tree order
 * is drawing order, so later content covers earlier content. The lists are reused, so an instance
 * serves one build at a time.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Text;

namespace Calderun.Engine.Ui;

/// <summary>Walks a canvas's tree and joins the meshes of its graphics into as few batches as their order allows.</summary>
internal sealed class DrawListBuilder
{
    private const float InvisibleAlpha = 0.5f / 255;

    private static readonly Vector2[] OutlineCorners = [new(1, 1), new(1, -1), new(-1, 1), new(-1, -1)];

    private readonly List<UiVertex> vertices = [];
    private readonly List<int> indices = [];
    private readonly List<UiBatch> batches = [];

    public List<Graphic> Graphics { get; } = [];

    public void Build(Canvas canvas, float alpha, ClipSpace? clip)
    {
        vertices.Clear();
        indices.Clear();
        batches.Clear();
        Graphics.Clear();
        Visit(canvas.Node, Matrix4x4.Identity, alpha, clip);
        // These spans look straight into the reused lists, so they hold only until the next Build.
        canvas.DrawList.Replace(
            CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(indices), CollectionsMarshal.AsSpan(batches));
    }

    private void Visit(Node node, in Matrix4x4 toCanvas, float alpha, ClipSpace? clip)
    {
        alpha *= node.GetEnabled<CanvasGroup>()?.Alpha ?? 1;
        if (node.GetEnabled<Mask>() is { } mask)
        {
            clip = ClipSpace.Narrow(clip, mask, toCanvas);
        }

        for (var i = 0; i < node.Components.Count; i++)
        {
            if (node.Components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                // Added before Draw may skip it, so the list also holds transparent and clipped
                // graphics.
                Graphics.Add(graphic);
                Draw(graphic, toCanvas, graphic.Tint.WithAlpha(graphic.Tint.A * alpha), clip);
            }
        }

        for (var i = 0; i < node.Children.Count; i++)
        {
            var child = node.Children[i];
            // A child with a canvas of its own is left out along with everything under it.
            if (child.ActiveSelf && !child.IsDestroyed && child.Get<Canvas>() is null)
            {
                Visit(child, child.LocalToParent * toCanvas, alpha, clip);
            }
        }
    }

    private void Draw(Graphic graphic, in Matrix4x4 toCanvas, Color tint, in ClipSpace? clip)
    {
        // Alpha is tested first, so a fully faded graphic does not have its mesh built here. A
        // graphic that the clip hides loses its shadow and outline too, since only the mesh's own
        // bounds are tested.
        if (tint.A < InvisibleAlpha || graphic.Mesh is not { IsVisible: true } mesh || clip?.Hides(mesh.Bounds, toCanvas) == true)
        {
            return;
        }

        var style = new UiBatch(0, 0, graphic.MainTexture, IsGlyphs: false, graphic.Material, clip?.ForShader);
        if (graphic.Node.GetEnabled<Shadow>() is { } shadow)
        {
            var shifted = Matrix4x4.CreateTranslation(new Vector3(shadow.Distance, 0)) * toCanvas;
            Append(mesh, style, shifted, shadow.Color.WithAlpha(shadow.Color.A * tint.A), asSilhouette: true);
        }

        if (graphic.Node.GetEnabled<Outline>() is { } outline)
        {
            foreach (var corner in OutlineCorners)
            {
                var shifted = Matrix4x4.CreateTranslation(new Vector3(outline.Distance * corner, 0)) * toCanvas;
                Append(mesh, style, shifted, outline.Color.WithAlpha(outline.Color.A * tint.A), asSilhouette: true);
            }
        }

        Append(mesh, style, toCanvas, tint, asSilhouette: false);
    }

    private void Append(UiMesh mesh, in UiBatch style, in Matrix4x4 toCanvas, Color tint, bool asSilhouette)
    {
        // Mesh indices count from the mesh's own first vertex, so AddTriangles shifts them by
        // this.
        var first = vertices.Count;
        var isPlain = IsPlain(style) && mesh.GlyphRuns.IsEmpty;
        var isUntinted = tint == Color.White && !asSilhouette;
        foreach (var vertex in mesh.Vertices)
        {
            // White keeps the shape's alpha but drops its colours, so the tint alone colours a
            // shadow or outline.
            var color = asSilhouette ? new Color32(255, 255, 255, vertex.Color.A) : vertex.Color;
            vertices.Add(new UiVertex(
                Vector3.Transform(vertex.Position, toCanvas),
                isPlain ? GlyphAtlas.SolidUv : vertex.Uv,
                isUntinted ? color : (Color32)((Color)color * tint)));
        }

        if (mesh.GlyphRuns.IsEmpty)
        {
            AddTriangles(mesh.Indices, first, style);
        }

        foreach (var run in mesh.GlyphRuns)
        {
            AddTriangles(mesh.Indices[run.Start..run.End], first, style with { Texture = run.Page, IsGlyphs = true });
        }
    }

    private void AddTriangles(ReadOnlySpan<int> corners, int firstVertex, in UiBatch style)
    {
        // Only the last batch may grow, since joining an earlier one would change the drawing
        // order. Its index range stays contiguous because the new indices follow directly.
        if (batches.Count > 0 && TryJoin(batches[^1], style, out var joined))
        {
            batches[^1] = joined with { FirstIndex = batches[^1].FirstIndex, IndexCount = batches[^1].IndexCount + corners.Length };
        }
        else
        {
            batches.Add(style with { FirstIndex = indices.Count, IndexCount = corners.Length });
        }

        foreach (var corner in corners)
        {
            indices.Add(firstVertex + corner);
        }
    }

    private static bool IsPlain(in UiBatch batch) => batch.Texture is null && batch.Material is null;

    // Plain fills point at the solid corner of the atlas, so they can travel with the text on either side of them.
    private static bool TryJoin(in UiBatch last, in UiBatch next, out UiBatch joined)
    {
        // A plain last batch takes on the next one's texture and glyph flag; otherwise the last
        // one's stay. With equal clips and no materials, a fill, text on page A and another fill
        // become one batch, and text on page B then starts a second.
        joined = IsPlain(last) ? next : last;
        return last.Material == next.Material && last.Clip == next.Clip
            && (last.Texture == next.Texture || (IsPlain(last) && next.IsGlyphs) || (last.IsGlyphs && IsPlain(next)));
    }
}
