using Calderun.Engine.Rendering;
using Calderun.Engine.Storage;

namespace Calderun.Scenes.Kit;

/// <summary>Materials for a scene that is still being built, and so has no host to ask.</summary>
public static class Surfaces
{
    private static readonly TextResources Resources = new([typeof(Surfaces).Assembly]);

    /// <summary>A new material of a shader in the folder Resources/Shaders.</summary>
    public static Material Material(string shader) =>
        new(new Shader(shader, Resources.Find($"Shaders/{shader}") ?? throw new ArgumentException($"There is no shader {shader}.")));
}
