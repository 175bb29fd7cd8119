using System.Numerics;

namespace Calderun.Engine.Rendering;

/// <summary>A corner of a mesh's triangle.</summary>
public readonly record struct MeshVertex(Vector3 Position, Vector2 Uv);

/// <summary>Triangles that never change; both of their sides are drawn.</summary>
public sealed class Mesh
{
    private readonly MeshVertex[] vertices;
    private readonly int[] triangles;

    public Mesh(string name, IReadOnlyList<Vector3> positions, IReadOnlyList<Vector2> uvs, IEnumerable<int> triangles)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(uvs.Count, positions.Count);
        Name = name;
        vertices = [.. positions.Zip(uvs, (position, uv) => new MeshVertex(position, uv))];
        this.triangles = [.. triangles];
        if (this.triangles.Length % 3 != 0 || this.triangles.Any(index => (uint)index >= vertices.Length))
        {
            throw new ArgumentException("Each triangle needs three indices of existing vertices.", nameof(triangles));
        }
    }

    /// <summary>A square of side 1 around the origin in the XY plane, upright for a viewer who looks along +Z.</summary>
    public static Mesh Quad { get; } = Grid("Quad", 1, 1, uv => new Vector3(uv - new Vector2(0.5f), 0));

    public string Name { get; }

    public ReadOnlySpan<MeshVertex> Vertices => vertices;

    public ReadOnlySpan<int> Triangles => triangles;

    /// <summary>A sheet of cells whose corners are placed by their texture coordinates.</summary>
    public static Mesh Grid(string name, int columns, int rows, Func<Vector2, Vector3> positionAt)
    {
        var stride = columns + 1;
        var uvs = Enumerable.Range(0, stride * (rows + 1))
            .Select(index => new Vector2((float)(index % stride) / columns, (float)(index / stride) / rows))
            .ToArray();
        var triangles = Enumerable.Range(0, columns * rows)
            .Select(cell => cell / columns * stride + cell % columns)
            .SelectMany(corner => new[] { corner, corner + stride, corner + 1, corner + 1, corner + stride, corner + stride + 1 });
        return new Mesh(name, [.. uvs.Select(positionAt)], uvs, triangles);
    }
}
