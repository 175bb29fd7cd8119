using Calderun.Core.Domain;

namespace Calderun.Core.Application.Geometry;

/// <summary>A texture coordinate; U grows to the right and V upwards.</summary>
public readonly record struct Vr180Uv(float U, float V);

/// <summary>A triangle mesh with one texture coordinate for each vertex.</summary>
public sealed record Vr180MeshData(Float3[] Vertices, Vr180Uv[] Uvs, int[] Triangles);

/// <summary>Builds the front hemisphere on which an equirectangular VR180 picture is drawn; x is right, y up and z forward.</summary>
public static class Vr180HemisphereGeometry
{
    public static Vr180MeshData Build(int horizontalSegments, int verticalSegments, float radius)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(horizontalSegments, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(verticalSegments, 2);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);

        var stride = horizontalSegments + 1;
        var vertices = new Float3[stride * (verticalSegments + 1)];
        var uvs = new Vr180Uv[vertices.Length];
        var triangles = new List<int>(horizontalSegments * verticalSegments * 6);
        for (var index = 0; index < vertices.Length; index++)
        {
            var (row, column) = Math.DivRem(index, stride);
            var (u, v) = ((double)column / horizontalSegments, (double)row / verticalSegments);
            vertices[index] = PointAt(longitude: (u - 0.5) * Math.PI, latitude: (v - 0.5) * Math.PI, radius);
            uvs[index] = new((float)u, (float)v);
            if (row < verticalSegments && column < horizontalSegments)
            {
                var above = index + stride;
                triangles.AddRange(index, index + 1, above + 1, index, above + 1, above);
            }
        }

        return new(vertices, uvs, [.. triangles]);
    }

    private static Float3 PointAt(double longitude, double latitude, float radius) => new(
        (float)(Math.Cos(latitude) * Math.Sin(longitude) * radius),
        (float)(Math.Sin(latitude) * radius),
        (float)(Math.Cos(latitude) * Math.Cos(longitude) * radius));
}
