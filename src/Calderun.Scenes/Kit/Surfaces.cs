using Calderun.Core.Application.Geometry;
using Calderun.Engine.Rendering;
using Calderun.Engine.Storage;

namespace Calderun.Scenes.Kit;

/// <summary>Meshes and materials for a scene that is still being built, and so has no host to ask.</summary>
public static class Surfaces
{
    private static readonly TextResources Resources = new([typeof(Surfaces).Assembly]);

    /// <summary>A new material of a shader in the folder Resources/Shaders.</summary>
    public static Material Material(string shader) =>
        new(new Shader(shader, Resources.Find($"Shaders/{shader}") ?? throw new ArgumentException($"There is no shader {shader}.")));

    /// <summary>The front half of a sphere around the origin, for one eye's VR180 picture.</summary>
    public static Mesh Hemisphere(float radius)
    {
        var data = Vr180HemisphereGeometry.Build(horizontalSegments: 64, verticalSegments: 48, radius);
        return new Mesh(
            "VR180 Hemisphere",
            [.. data.Vertices.Select(point => new Vector3(point.x, point.y, point.z))],
            [.. data.Uvs.Select(uv => new Vector2(uv.U, uv.V))],
            data.Triangles);
    }
}
