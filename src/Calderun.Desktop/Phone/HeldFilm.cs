using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Phone;

/// <summary>
/// The film of a phone held in the hand, read along the camera's rays at the corners of a grid of cells over the screen and
/// interpolated between them, as the viewer's lenses read it, rather than drawn on its hemisphere.
/// </summary>
internal sealed class HeldFilm(EngineHost host)
{
    // Without a graphics card the screen is drawn in squares of 16 pixels from its top left corner, and a square wholly within a
    // triangle is drawn without testing its edges at each pixel, so the cells' sides lie on theirs.
    private const int CellPixels = 32;

    private const string Header = "#pragma blend opaque\n#define FILM\n#define SHADES_VERTICES\n#define CLEAR_OF_RIM\n#define HELD\n";

    private readonly Material pass = new(new Shader("HeldFilm", Header + ShaderSources.Read("Lens.frag")));

    private (int Width, int Height) gridSize;
    private Mesh? grid;

    /// <summary>
    /// Adds the film, which covers the screen, and answers it; or adds nothing and answers null when there is no such film, or a pole
    /// of its sphere is near the view, where longitude turns too fast to be interpolated and the hemisphere is drawn instead.
    /// </summary>
    public MeshRenderer? TryAdd(Frame frame, Camera camera, in View view)
    {
        if (FilmAlongRays.FilmOf(host, camera) is not { } film || FilmAlongRays.Describe([pass], film, camera, [view]))
        {
            return null;
        }

        frame.Add(DrawCommand.Covering(frame.Bounds) with { Material = pass, Mesh = GridOver(frame.Bounds.Width, frame.Bounds.Height) });
        return film;
    }

    /// <summary>Covers the screen as the unit quad does, in cells whose corners have the left eye in z.</summary>
    private Mesh GridOver(int width, int height)
    {
        if (grid is not null && gridSize == (width, height))
        {
            return grid;
        }

        var (columns, rows) = (Edges(width), Edges(height));
        var (positions, uvs, triangles) = (new List<Vector3>(), new List<Vector2>(), new List<int>());
        foreach (var row in rows)
        {
            foreach (var column in columns)
            {
                var uv = new Vector2((float)column / width, 1 - ((float)row / height));
                positions.Add(new Vector3(uv - new Vector2(0.5f), -1));
                uvs.Add(uv);
            }
        }

        var stride = columns.Count;
        for (var cell = 0; cell < (stride - 1) * (rows.Count - 1); cell++)
        {
            var corner = (cell / (stride - 1) * stride) + (cell % (stride - 1));
            triangles.AddRange([corner, corner + stride, corner + 1, corner + 1, corner + stride, corner + stride + 1]);
        }

        (gridSize, grid) = ((width, height), new Mesh("Held film grid", positions, uvs, triangles));
        return grid;
    }

    private static List<int> Edges(int size) =>
        [.. Enumerable.Range(0, ((size - 1) / CellPixels) + 1).Select(cell => cell * CellPixels), size];
}
