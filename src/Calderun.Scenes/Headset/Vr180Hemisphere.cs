using Calderun.Core.Application.Geometry;
using Calderun.Engine.Rendering;

namespace Calderun.Scenes.Headset;

/// <summary>The surface for a VR180 picture. It is far enough away that all depth comes from the picture's two halves.</summary>
internal static class Vr180Hemisphere
{
    public static Mesh Mesh { get; } = ToMesh(Vr180HemisphereGeometry.Build(horizontalSegments: 48, verticalSegments: 48, radius: 50));

    private static Mesh ToMesh(Vr180MeshData data) => new(
        "VR180 Hemisphere",
        [.. data.Vertices.Select(vertex => new Vector3(vertex.x, vertex.y, vertex.z))],
        [.. data.Uvs.Select(uv => new Vector2(uv.U, uv.V))],
        data.Triangles);
}
