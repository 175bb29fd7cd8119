using Calderun.Engine.Maths;

namespace Calderun.Engine.Rendering;

/// <summary>A texture whose picture is produced on demand, by a video decoder for example.</summary>
public sealed class RenderTexture(string name, int width, int height) : Texture(name, width, height)
{
    private volatile ShownPart shown = new(Rect.Unit);
    private bool isLost;

    /// <summary>Whether the graphics memory behind the texture exists. A device can take it away, and then <see cref="Create"/> makes it anew.</summary>
    public bool IsCreated => !IsDisposed && !isLost;

    /// <summary>Changes each time the graphics memory is made anew, as a native texture pointer does; whoever drew into the old memory draws nowhere.</summary>
    public int Allocation { get; private set; }

    /// <summary>The source of the picture, which is taken to be opaque.</summary>
    public ITextureFeed? Feed
    {
        get;
        set
        {
            field = value;
            Touch();
        }
    }

    /// <summary>The texture coordinates that the viewer can see; a feed may leave the rest alone. Any thread may read it.</summary>
    public Rect ShownRegion
    {
        get => shown.Region;
        set
        {
            if (value != shown.Region)
            {
                shown = new ShownPart(value);
            }
        }
    }

    /// <summary>Makes the graphics memory anew when it was lost. False when the texture has been disposed.</summary>
    public bool Create()
    {
        if (IsDisposed)
        {
            return false;
        }

        if (isLost)
        {
            (isLost, Allocation) = (false, Allocation + 1);
            Touch();
        }

        return true;
    }

    /// <summary>Gives up the graphics memory, as a device does when it loses its graphics context: the picture and its feed go with it.</summary>
    public void Lose()
    {
        if (IsCreated)
        {
            isLost = true;
            Feed = null;
        }
    }

    /// <summary>Says that the feed has a new picture. Any thread may call it.</summary>
    public void Invalidate() => Touch();

    private sealed record ShownPart(Rect Region);
}

/// <summary>Delivers a render texture's picture when the renderer is about to show it.</summary>
public interface ITextureFeed
{
    /// <summary>Called on the main thread with the graphics context current, and never while nobody sees the texture.</summary>
    void Draw(ITextureTarget target);
}

/// <summary>The graphics memory behind a render texture.</summary>
public interface ITextureTarget
{
    int Width { get; }

    int Height { get; }

    /// <summary>An OpenGL framebuffer over the texture. Its first row is the top of the picture.</summary>
    uint Framebuffer { get; }

    /// <summary>Copies rows of four bytes a pixel, top first, into a region. The fourth byte is ignored.</summary>
    void Upload(nint pixels, int strideBytes, PixelRegion region);
}
