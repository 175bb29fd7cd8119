/*
 * Paints a substitute picture straight into a mesh, from a variant number and three colours. For
 * derives both from an index, so the same index and accent give the same picture. Draw lays down
 * the sky gradient, then the halo, the horizon and the lines, each over the ones before. Positions
 * are fractions of the rectangle, so the art stretches with it.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>What stands in for a missing picture: a warm sky with a halo, a dark horizon and a few pale lines.</summary>
internal sealed record PlaceholderArt(int Variant, Color Upper, Color Lower, Color Halo)
{
    private const int VariantCount = 5;
    private const int HaloSegments = 28;
    private const float HaloAlpha = 0.48f;

    private static readonly Color HorizonColor = new(0.1f, 0.09f, 0.09f, 0.58f);
    private static readonly Color LineColor = new(1, 0.94f, 0.86f, 0.16f);
    /// <summary>
    /// Fractions of the rectangle, listed round the shape from the bottom left corner. That corner
    /// is the fan's hub, so the other points must stay in order and in its view.
    /// </summary>
    private static readonly Vector2[] Horizon =
        [new(0, 0), new(0, 0.3f), new(0.22f, 0.42f), new(0.47f, 0.27f), new(0.72f, 0.38f), new(1, 0.25f), new(1, 0)];

    public static PlaceholderArt Default { get; } =
        new(0, new Color(0.58f, 0.44f, 0.34f, 0.92f), new Color(0.22f, 0.2f, 0.19f, 0.96f), new Color(0.93f, 0.66f, 0.44f, HaloAlpha));

    public static PlaceholderArt For(int index, Color accent)
    {
        // The remainder comes first, so Abs sees only -4 to 4 and cannot overflow. An index of -7
        // gives -2, hence variant 2.
        var variant = Math.Abs(index % VariantCount);
        var shift = 0.025f * variant;
        return new PlaceholderArt(
            variant,
            new Color(0.56f + shift, 0.42f + 0.55f * shift, 0.33f, 0.94f),
            new Color(0.2f + 0.35f * shift, 0.19f, 0.18f + 0.2f * shift, 0.97f),
            accent.WithAlpha(HaloAlpha));
    }

    public void Draw(UiMesh mesh, Rect rect)
    {
        mesh.AddQuad(
            mesh.AddVertex(rect.Min, Lower),
            mesh.AddVertex(new Vector2(rect.XMin, rect.YMax), Upper),
            mesh.AddVertex(rect.Max, Upper),
            mesh.AddVertex(new Vector2(rect.XMax, rect.YMin), Lower));
        DrawHalo(mesh, rect);
        DrawHorizon(mesh, rect);
        DrawLines(mesh, rect);
    }

    private static void DrawHorizon(UiMesh mesh, Rect rect)
    {
        var first = mesh.VertexCount;
        foreach (var point in Horizon)
        {
            mesh.AddVertex(rect.Min + rect.Size * point, HorizonColor);
        }

        AddFan(mesh, first);
    }

    /// <summary>Joins a vertex to each pair of those added after it.</summary>
    private static void AddFan(UiMesh mesh, int hub)
    {
        // Runs to the end of the mesh, so it must be called before anything else adds vertices.
        for (var i = hub + 1; i < mesh.VertexCount - 1; i++)
        {
            mesh.AddTriangle(hub, i, i + 1);
        }
    }

    private void DrawHalo(UiMesh mesh, Rect rect)
    {
        var center = rect.Min + rect.Size * new Vector2(Variant % 2 == 0 ? 0.7f : 0.3f, 0.67f);
        var radius = MathF.Min(rect.Width, rect.Height) * (0.18f + 0.012f * Variant);
        var hub = mesh.AddVertex(center, Halo, new Vector2(0.5f));
        // One point more than there are segments: the last repeats the first, since AddFan does
        // not close the ring.
        for (var i = 0; i <= HaloSegments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / HaloSegments);
            mesh.AddVertex(center + radius * new Vector2(cos, sin), Halo.WithAlpha(0));
        }

        AddFan(mesh, hub);
    }

    private void DrawLines(UiMesh mesh, Rect rect)
    {
        // Variants 0 to 4 get 2, 3, 4, 2 and 3 lines.
        var count = Variant % 3 + 2;
        var width = MathF.Max(0.006f * rect.Width, 1.5f);
        for (var i = 0; i < count; i++)
        {
            // Spaces the lines evenly inside the margins. Two lines stand at about 0.37 and 0.63
            // of the width.
            var x = rect.XMin + rect.Width * Scalar.Lerp(0.12f, 0.88f, (i + 1f) / (count + 1));
            var (bottom, top) = (rect.YMin + 0.15f * rect.Height, rect.YMin + (0.82f - 0.07f * i) * rect.Height);
            mesh.AddRect(Rect.FromMinMax(x - width / 2, bottom, x + width / 2, top), LineColor);
        }
    }
}
