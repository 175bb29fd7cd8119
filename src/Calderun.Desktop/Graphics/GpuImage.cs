/*
 * Wraps one texture whose kind decides its format, filtering and channel mapping. Resize has to
 * come first, since it allocates the storage that Upload writes to and a framebuffer draws into.
 * The framebuffer is made when first asked for, so images that are only sampled do without one.
 * Methods that touch the texture bind it to the active texture unit and leave it bound there.
 */
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Graphics;

/// <summary>How an image's pixels are stored and read.</summary>
internal enum ImageKind
{
    Smooth,

    /// <summary>Also smooth when shown much smaller than it is.</summary>
    Mipmapped,

    /// <summary>Shown pixel for pixel.</summary>
    Exact,
    /// <summary>
    /// One byte per pixel, read by shaders as white with that byte as its alpha.
    /// </summary>
    AlphaOnly,
    Multisampled,
}

/// <summary>An OpenGL texture that can also be drawn into.</summary>
internal sealed unsafe class GpuImage(ImageKind kind) : ITextureTarget, IDisposable
{
    private const int Samples = 4;

    private readonly uint texture = Gl.Create(Gl.GenTextures);
    private uint framebuffer;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public PixelRegion Bounds => new(0, 0, Width, Height);

    /// <summary>
    /// The first read also binds the new framebuffer, as a side effect of making it.
    /// </summary>
    public uint Framebuffer => framebuffer != 0 ? framebuffer : framebuffer = CreateFramebuffer();

    private int Target => kind == ImageKind.Multisampled ? Gl.Texture2DMultisample : Gl.Texture2D;

    private int Format => kind == ImageKind.AlphaOnly ? Gl.Red : Gl.Rgba;

    public void Bind() => Gl.BindTexture(Target, texture);

    /// <summary>True when the size changed, which leaves the pixels undefined.</summary>
    public bool Resize(int width, int height)
    {
        // Width and Height start at zero, so a first call with 0 by 0 allocates nothing and
        // returns false.
        if (width == Width && height == Height)
        {
            return false;
        }

        (Width, Height) = (width, height);
        Bind();
        if (kind == ImageKind.Multisampled)
        {
            // Returns before ConfigureSampling, because multisampled textures have no filter or
            // wrap settings to set.
            Gl.TexImage2DMultisample(Target, Samples, Gl.Rgba8, width, height, 1);
            return true;
        }

        Gl.TexImage2D(Target, 0, kind == ImageKind.AlphaOnly ? Gl.R8 : Gl.Rgba8, width, height, 0, Format, Gl.UnsignedByte, null);
        ConfigureSampling();
        return true;
    }

    /// <summary>
    /// Makes shaders read alpha as one whatever is stored; the stored pixels don't change.
    /// </summary>
    public void IgnoreAlpha()
    {
        Bind();
        Gl.TexParameteri(Target, Gl.TextureSwizzleAlpha, Gl.One);
    }

    /// <summary>
    /// The pointer refers to the region's first pixel, while the stride is that of the whole source
    /// row.
    /// </summary>
    public void Upload(nint pixels, int strideBytes, PixelRegion region)
    {
        Bind();
        // One-byte pixels can give rows of any length, which the usual alignment of 4 would skew.
        Gl.PixelStorei(Gl.UnpackAlignment, 1);
        // The row length is in pixels: a stride of 1024 bytes is 256 pixels of four bytes, or 1024
        // of one.
        Gl.PixelStorei(Gl.UnpackRowLength, kind == ImageKind.AlphaOnly ? strideBytes : strideBytes / 4);
        Gl.TexSubImage2D(Target, 0, region.X, region.Top, region.Width, region.Height, Format, Gl.UnsignedByte, (void*)pixels);
        // Both settings are global to the context, so they go back to OpenGL's defaults for other
        // uploads.
        Gl.PixelStorei(Gl.UnpackRowLength, 0);
        Gl.PixelStorei(Gl.UnpackAlignment, 4);
        if (kind == ImageKind.Mipmapped)
        {
            Gl.GenerateMipmap(Target);
            // Set only once the smaller levels exist. A mipmap filter without them leaves the
            // texture incomplete, which is why ConfigureSampling starts with a plain one.
            Gl.TexParameteri(Target, Gl.TextureMinFilter, Gl.LinearMipmapLinear);
            // Left alone, trilinear filtering is softer than the picture needs to be.
            Gl.TexParameterf(Target, Gl.TextureLodBias, -0.6f);
        }
    }

    public void Dispose()
    {
        Gl.Delete(Gl.DeleteFramebuffers, framebuffer);
        Gl.Delete(Gl.DeleteTextures, texture);
    }

    private void ConfigureSampling()
    {
        var filter = kind == ImageKind.Exact ? Gl.Nearest : Gl.Linear;
        Gl.TexParameteri(Target, Gl.TextureMinFilter, filter);
        Gl.TexParameteri(Target, Gl.TextureMagFilter, filter);
        Gl.TexParameteri(Target, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Target, Gl.TextureWrapT, Gl.ClampToEdge);
        // Red, green and blue read as one and alpha reads the stored red channel, so a byte of 255
        // gives opaque white and 0 gives transparent white.
        for (var channel = Gl.TextureSwizzleRed; kind == ImageKind.AlphaOnly && channel <= Gl.TextureSwizzleAlpha; channel++)
        {
            Gl.TexParameteri(Target, channel, channel == Gl.TextureSwizzleAlpha ? Gl.Red : Gl.One);
        }
    }

    private uint CreateFramebuffer()
    {
        var created = Gl.Create(Gl.GenFramebuffers);
        Gl.BindFramebuffer(Gl.Framebuffer, created);
        Gl.FramebufferTexture(Gl.Framebuffer, Gl.ColorAttachment0, texture, 0);
        return created;
    }
}
