using Calderun.Engine.Rendering;

namespace Calderun.Testing;

/// <summary>Shaders for scenes that tests build by hand, where the application's own shaders would only get in the way.</summary>
public static class TestShaders
{
    /// <summary>"_BaseMap" tinted by "_BaseColor".</summary>
    public static Shader Unlit { get; } = new("Unlit", """
        uniform sampler2D _BaseMap;
        uniform vec4 _BaseColor = vec4(1.0);
        vec4 shade() { return read(_BaseMap, uv) * _BaseColor; }
        """);
}
