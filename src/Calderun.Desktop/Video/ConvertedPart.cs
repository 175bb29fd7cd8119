using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Video;

/// <summary>
/// How much of a video picture is converted to show it: what the views see of it, with a margin for a turning head, out to a grid
/// of cells that keeps the picture's planes aligned; and where the cut stands while what is wanted moves within it.
/// </summary>
internal static class ConvertedPart
{
    // Of each side of the picture, for what a turning head brings into view before the next frame is converted.
    private const float SeenMargin = 0.04f;

    // The shown part is widened to a grid of this many cells a side, so that a turning head moves it only now and then.
    private const int CellsAcross = 32;

    // A cut that starts on a column of this many pixels leaves the picture's planes aligned, so libmpv need not copy them first.
    private const int AlignedColumns = 64;

    // A move of the cut costs a round trip to libmpv, so it stays where it is while it wastes less than this share of the region.
    private const double MostWaste = 0.25;

    /// <summary>What a view sees of a part of a picture, with the margin; all of that part when it sees none of it.</summary>
    public static Rect Seen(Rect seen, Rect part)
    {
        if (seen.Width <= 0 || seen.Height <= 0)
        {
            return part;
        }

        var margin = Vector2.Abs(part.Size) * SeenMargin;
        return Rect.FromMinMax(seen.Min - margin, seen.Max + margin).Intersect(part);
    }

    /// <summary>Where an eye's part of a side-by-side picture lies in the whole: the left eye in the left half, the right in the right.</summary>
    public static Rect SideBySide(Eye eye, Rect seen) =>
        new((seen.X / 2) + (eye == Eye.Right ? 0.5f : 0), seen.Y, seen.Width / 2, seen.Height);

    /// <summary>The pixels of a region of texture coordinates, y up, out to whole cells and so to whole chroma samples.</summary>
    public static PixelRegion PixelsOf(Rect shown, int width, int height)
    {
        static (int From, int To) Span(float from, float to, int size, int whole)
        {
            var cell = Math.Max(whole, size / CellsAcross / whole * whole);
            var first = (int)Math.Floor(Math.Clamp(from, 0, 1) * size / cell) * cell;
            return (first, Math.Min((int)Math.Ceiling(Math.Clamp(to, 0, 1) * size / cell) * cell, size));
        }

        var (left, right) = Span(shown.XMin, shown.XMax, width, AlignedColumns);
        var (top, bottom) = Span(1 - shown.YMax, 1 - shown.YMin, height, 2);
        return PixelRegion.Between(left, top, right, bottom);
    }

    /// <summary>Whether a cut that holds the wanted region converts so much more than it that the cut should move.</summary>
    public static bool IsWasteful(PixelRegion cut, PixelRegion wanted) => Area(cut) > Area(wanted) * (1 + MostWaste);

    private static long Area(PixelRegion region) => (long)region.Width * region.Height;
}

/// <summary>
/// Tells each side-by-side video on a mesh what the views of a frame see of it, so that its feed converts no more. Hidden meshes
/// are told nothing. It keeps its buffers, so it belongs to the main thread.
/// </summary>
internal sealed class SeenVideos(EngineHost host)
{
    private readonly SeenPart seen = new();

    /// <param name="views">The views of the frame, each of which shows its own eye of the picture.</param>
    public void Tell(ReadOnlySpan<View> views)
    {
        foreach (var renderer in host.Drawables.Renderers)
        {
            if (renderer.SideBySideVideo is not { } video)
            {
                continue;
            }

            Rect? shown = null;
            foreach (ref readonly var view in views)
            {
                var part = ConvertedPart.SideBySide(view.Eye, ConvertedPart.Seen(SeenOf(renderer, view), Rect.Unit));
                shown = shown is { } other ? Rect.FromMinMax(Vector2.Min(other.Min, part.Min), Vector2.Max(other.Max, part.Max)) : part;
            }

            video.ShownRegion = shown ?? Rect.Unit;
        }
    }

    private Rect SeenOf(MeshRenderer renderer, in View view) =>
        seen.Of(new DrawCommand(view.Viewport, view.Eye, renderer.LocalToWorld(view.Viewpoint.Pose.Position) * view.WorldToClip)
        {
            Mesh = renderer.Mesh,
        });
}
