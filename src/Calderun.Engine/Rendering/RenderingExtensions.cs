using Calderun.Engine.Hosting;

namespace Calderun.Engine.Rendering;

/// <summary>Reaches a host's screen, camera and shaders.</summary>
public static class RenderingExtensions
{
    extension(EngineHost host)
    {
        public Screen Screen => host.Services.GetOrAdd<Screen>();

        public Drawables Drawables => host.Services.GetOrAdd<Drawables>();

        /// <summary>The first camera that was enabled.</summary>
        public Camera? MainCamera => host.Drawables.Cameras is [var first, ..] ? first : null;

        /// <summary>The shader in the text resource "Shaders/" plus its name, or null when there is none.</summary>
        public Shader? FindShader(string name)
        {
            var loaded = host.Drawables.Shaders;
            if (!loaded.TryGetValue(name, out var shader) && host.Resources.Find($"Shaders/{name}") is { } source)
            {
                loaded[name] = shader = new Shader(name, source);
            }

            return shader;
        }
    }
}
