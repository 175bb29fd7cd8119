using System.Diagnostics.CodeAnalysis;
using SkiaSharp;

namespace Calderun.Engine.Rendering;

/// <summary>RGBA pixels with straight alpha, top row first.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Pixels)
{
    public Texture ToTexture(string name)
    {
        var texture = new Texture(name, Width, Height);
        texture.SetPixels(Pixels);
        return texture;
    }

    /// <summary>The same picture, scaled so that its longer side has exactly this many pixels.</summary>
    public DecodedImage WithLongestEdge(int edge)
    {
        var scale = (double)edge / Math.Max(Width, Height);
        var (width, height) = (Math.Max(1, (int)Math.Round(Width * scale)), Math.Max(1, (int)Math.Round(Height * scale)));
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var source = SKImage.FromPixelCopy(info, Pixels);
        using var scaled = new SKBitmap(info.WithSize(width, height));
        using var target = scaled.PeekPixels();
        source.ScalePixels(target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return new DecodedImage(width, height, scaled.Bytes);
    }
}

/// <summary>Decodes PNG and JPEG files, on any thread.</summary>
public static class ImageDecoder
{
    // A few bytes of header can promise gigabytes of pixels.
    private const long MaximumPixels = 8192 * 8192;

    /// <summary>Reads the size from the header alone.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        using var codec = Open(encoded);
        (width, height) = (codec?.Info.Width ?? 0, codec?.Info.Height ?? 0);
        return codec is not null;
    }

    /// <summary>False for another format, a damaged or cut-off file, or an image too large for a texture.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, [NotNullWhen(true)] out DecodedImage? image)
    {
        image = null;
        using var codec = Open(encoded);
        if (codec is null || !FitsTexture(codec.Info))
        {
            return false;
        }

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        if (codec.GetPixels(info, pixels) == SKCodecResult.Success)
        {
            image = new DecodedImage(info.Width, info.Height, pixels);
        }

        return image is not null;
    }

    private static bool FitsTexture(SKImageInfo info) =>
        Math.Max(info.Width, info.Height) <= Texture.MaximumSize && (long)info.Width * info.Height is > 0 and <= MaximumPixels;

    private static SKCodec? Open(ReadOnlySpan<byte> encoded)
    {
        if (encoded is not ([0x89, (byte)'P', (byte)'N', (byte)'G', ..] or [0xFF, 0xD8, 0xFF, ..]))
        {
            return null;
        }

        using var data = SKData.CreateCopy(encoded);
        return SKCodec.Create(data);
    }
}
