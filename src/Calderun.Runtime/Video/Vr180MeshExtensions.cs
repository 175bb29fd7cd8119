using Calderun.Core.Application.Geometry;
using Calderun.Engine.Rendering;

namespace Calderun.Runtime.Video;

/// <summary>Turns the core's hemisphere into something that the engine draws.</summary>
public static class Vr180MeshExtensions
{
    public static Mesh ToMesh(this Vr180MeshData data, string name) => new(
        name,
        [.. data.Vertices.Select(vertex => new Vector3(vertex.x, vertex.y, vertex.z))],
        [.. data.Uvs.Select(uv => new Vector2(uv.U, uv.V))],
        data.Triangles);
}
