namespace Calderun.Engine.Rendering;

/// <summary>A host's enabled cameras and renderers, and the shaders it has loaded.</summary>
public sealed class Drawables
{
    public List<Camera> Cameras { get; } = [];

    public List<MeshRenderer> Renderers { get; } = [];

    internal Dictionary<string, Shader> Shaders { get; } = [];
}
