/*
 * Mirrors an engine texture in a GpuImage, guided by the texture's version number. Refresh returns
 * at once when the version is unchanged; otherwise it resizes the image, then uploads pixels or
 * clears, and finally lets a render texture's feed draw into it. It may change the bound
 * framebuffer, so it has to run before a target is set.
 */
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Graphics;

/// <summary>The copy of an engine texture in graphics memory.</summary>
internal sealed unsafe class GpuTexture(Texture texture) : IDisposable
{
    /// <summary>
    /// Differs from the version of a fresh texture, so that the first Refresh does its work.
    /// </summary>
    private int version = -1;

    public GpuImage Image { get; } = new(
        texture is RenderTexture ? ImageKind.Smooth : texture.Format == TextureFormat.Alpha8 ? ImageKind.AlphaOnly : ImageKind.Mipmapped);

    /// <summary>Brings the copy up to date. A feed may leave any OpenGL state behind, so nothing may be half drawn.</summary>
    public void Refresh()
    {
        if (version == texture.Version)
        {
            return;
        }

        version = texture.Version;
        var isNew = Image.Resize(texture.Width, texture.Height);
        var changed = texture.TakeChanges();
        if (!texture.Pixels.IsEmpty)
        {
            // A resized image has undefined contents, so it needs all the pixels and not just the
            // changed region.
            Upload(isNew ? texture.Bounds : changed);
        }
        else if (isNew || texture is RenderTexture { IsCreated: false })
        {
            Clear();
        }

        if (texture is RenderTexture { Feed: { } feed })
        {
            Image.IgnoreAlpha();
            Gl.Disable(Gl.Blend);
            Gl.Disable(Gl.ScissorTest);
            feed.Draw(Image);
        }
    }

    public void Dispose() => Image.Dispose();

    private void Upload(PixelRegion region)
    {
        var stride = texture.Width * texture.BytesPerPixel;
        // Starts at the region's first pixel: with 64 pixels of 4 bytes to a row, X 2 and Top 3
        // give 3 * 256 + 8 = 776.
        fixed (byte* first = texture.Pixels[(region.Top * stride + region.X * texture.BytesPerPixel)..])
        {
            Image.Upload((nint)first, stride, region);
        }
    }

    private void Clear()
    {
        Gl.BindFramebuffer(Gl.Framebuffer, Image.Framebuffer);
        // The scissor test also limits clears, and one left on would spare part of the image.
        Gl.Disable(Gl.ScissorTest);
        Gl.ClearColor(0, 0, 0, 0);
        Gl.Clear(Gl.ColorBufferBit);
    }
}
