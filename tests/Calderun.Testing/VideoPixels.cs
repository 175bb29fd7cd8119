using System.Runtime.InteropServices;
using Calderun.Engine.Rendering;

namespace Calderun.Testing;

/// <summary>One pixel of a video.</summary>
public readonly record struct VideoPixel(byte Red, byte Green, byte Blue);

/// <summary>Reads a video's picture without a window, by asking a texture's feed to draw as a renderer would.</summary>
public static class VideoPixels
{
    /// <summary>The pixel at a texture coordinate, y up; null where the feed has drawn nothing.</summary>
    public static VideoPixel? ReadPixel(this RenderTexture texture, double u = 0.25, double v = 0.5)
    {
        var probe = new Probe(texture.Width, texture.Height, (int)(u * texture.Width), (int)((1 - v) * texture.Height));
        texture.Feed?.Draw(probe);
        return probe.Pixel;
    }

    private sealed record Probe(int Width, int Height, int X, int Row) : ITextureTarget
    {
        public VideoPixel? Pixel { get; private set; }

        public uint Framebuffer => throw new NotSupportedException();

        public void Upload(nint pixels, int strideBytes, PixelRegion region)
        {
            if (X >= region.X && X < region.Right && Row >= region.Top && Row < region.Bottom)
            {
                var at = pixels + ((Row - region.Top) * strideBytes) + ((X - region.X) * 4);
                Pixel = new VideoPixel(Marshal.ReadByte(at), Marshal.ReadByte(at, 1), Marshal.ReadByte(at, 2));
            }
        }
    }
}
