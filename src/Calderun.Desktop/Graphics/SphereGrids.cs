using System.Numerics;
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Graphics;

/// <summary>
/// Grids for patches of a sphere, no finer than they have to be: without a graphics card, the pixels along an edge are shaded
/// for both of its triangles.
/// </summary>
internal sealed class SphereGrids
{
    // A cell of this size keeps the picture within a twentieth of a degree of its place.
    private const float CellDegrees = 6;

    // So that a patch that keeps growing needs only a few grids.
    private const int CellStep = 4;

    private readonly Dictionary<(int Columns, int Rows), Mesh> grids = [];

    public Mesh For(in Mapping mapping)
    {
        var degrees = Vector2.Abs(mapping.Patch.Size * mapping.Destination.Size) * new Vector2(360, 180);
        var (columns, rows) = (CellsAcross(degrees.X), CellsAcross(degrees.Y));
        if (!grids.TryGetValue((columns, rows), out var grid))
        {
            grids[(columns, rows)] = grid = Mesh.Grid("Sphere Patch", columns, rows, static _ => Vector3.Zero);
        }

        return grid;
    }

    private static int CellsAcross(float degrees) => Math.Max((int)MathF.Ceiling(degrees / (CellDegrees * CellStep)), 1) * CellStep;
}
