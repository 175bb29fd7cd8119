using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>
/// The parts of a canvas's window rectangle that its triangles reach, in whole cells. A canvas of a few controls at the edges of
/// the screen spans all of it, and its picture is clear in between, where blending it would cost as much as drawing the screen.
/// </summary>
internal sealed class CanvasCoverage
{
    private const int Cell = 32;

    private readonly List<PixelRegion> regions = [];
    private readonly List<int> open = [];
    private readonly List<(int From, int To)> runs = [];
    private bool[] cells = [];

    /// <summary>Rectangles that together hold every pixel that the canvas can touch.</summary>
    public IReadOnlyList<PixelRegion> Regions => regions;

    public void Find(UiDrawList canvas, in DrawCommand command, PixelRegion bounds)
    {
        regions.Clear();
        open.Clear();
        var (across, down) = ((bounds.Width + Cell - 1) / Cell, (bounds.Height + Cell - 1) / Cell);
        if (bounds.IsEmpty)
        {
            return;
        }

        cells = cells.Length >= across * down ? cells : new bool[across * down];
        Array.Clear(cells, 0, across * down);
        MarkTriangles(canvas, command, bounds, across);
        for (var row = 0; row < down; row++)
        {
            FindRuns(row, across);
            MergeRow(row, bounds);
        }
    }

    private void MarkTriangles(UiDrawList canvas, in DrawCommand command, PixelRegion bounds, int across)
    {
        var vertices = canvas.Vertices;
        var indices = canvas.Indices;
        for (var first = 0; first + 2 < indices.Length; first += 3)
        {
            var box = Box.Empty.Including(vertices[indices[first]].Position)
                .Including(vertices[indices[first + 1]].Position)
                .Including(vertices[indices[first + 2]].Position);
            var region = Footprint.Of(box, command).Intersect(bounds);
            if (region.IsEmpty)
            {
                continue;
            }

            var (left, right) = ((region.X - bounds.X) / Cell, (region.Right - 1 - bounds.X) / Cell);
            for (var y = (region.Top - bounds.Top) / Cell; y <= (region.Bottom - 1 - bounds.Top) / Cell; y++)
            {
                Array.Fill(cells, true, (y * across) + left, right - left + 1);
            }
        }
    }

    private void FindRuns(int row, int across)
    {
        runs.Clear();
        for (var x = 0; x < across; x++)
        {
            if (!cells[(row * across) + x])
            {
                continue;
            }

            var from = x;
            while (x + 1 < across && cells[(row * across) + x + 1])
            {
                x++;
            }

            runs.Add((from, x + 1));
        }
    }

    /// <summary>Grows the regions of the row above where this row repeats it, and starts new ones where it does not.</summary>
    private void MergeRow(int row, PixelRegion bounds)
    {
        var repeats = runs.Count == open.Count;
        for (var index = 0; repeats && index < runs.Count; index++)
        {
            var above = regions[open[index]];
            repeats = above.X == bounds.X + (runs[index].From * Cell) && above.Right == Math.Min(bounds.Right, bounds.X + (runs[index].To * Cell));
        }

        var bottom = Math.Min(bounds.Bottom, bounds.Top + ((row + 1) * Cell));
        if (repeats)
        {
            foreach (var index in open)
            {
                regions[index] = regions[index] with { Height = bottom - regions[index].Top };
            }

            return;
        }

        open.Clear();
        foreach (var (from, to) in runs)
        {
            open.Add(regions.Count);
            var (left, top) = (bounds.X + (from * Cell), bounds.Top + (row * Cell));
            regions.Add(PixelRegion.Between(left, top, Math.Min(bounds.Right, bounds.X + (to * Cell)), bottom));
        }
    }
}
