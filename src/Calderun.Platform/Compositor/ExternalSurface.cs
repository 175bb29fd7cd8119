using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Platform.Compositor;

/// <summary>The picture of a compositor layer, which a native player draws without the engine taking part.</summary>
public sealed class ExternalSurface(string name, int width, int height) : IDisposable
{
    private const int MaximumSize = Engine.Rendering.Texture.MaximumSize;

    // The player gives the surface the size of its frames, and fails a picture that no texture can hold: until then the
    // asked-for size is only a start, kept to one that a texture can have.
    public RenderTexture Texture { get; } = new(name, Math.Min(width, MaximumSize), Math.Min(height, MaximumSize));

    /// <summary>
    /// The player's own pass over its frames. The compositor sets "_MainTex", and the shader may use <c>pictureUv</c>,
    /// which runs from 0 to 1 across one eye's picture.
    /// </summary>
    public Material? Effect { get; set; }

    /// <summary>The part of an eye's picture outside which the effect leaves nothing to see.</summary>
    public Rect Coverage { get; set; } = Rect.Unit;

    public bool IsReleased => Texture.IsDisposed;

    public void Dispose() => Texture.Dispose();
}
