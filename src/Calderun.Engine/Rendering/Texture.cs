using Calderun.Engine.Maths;

namespace Calderun.Engine.Rendering;

/// <summary>How a texture stores a pixel.</summary>
public enum TextureFormat
{
    Rgba32,

    /// <summary>One byte of coverage or distance, which shaders read as the alpha of white.</summary>
    Alpha8,
}

/// <summary>A rectangle of whole pixels, counted from the top left.</summary>
public readonly record struct PixelRegion(int X, int Top, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Top + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRegion Union(PixelRegion other) => IsEmpty ? other : other.IsEmpty ? this
        : Between(Math.Min(X, other.X), Math.Min(Top, other.Top), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    public PixelRegion Intersect(PixelRegion other) =>
        Between(Math.Max(X, other.X), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));

    public static PixelRegion Between(int left, int top, int right, int bottom) =>
        right > left && bottom > top ? new(left, top, right - left, bottom - top) : default;
}

/// <summary>An image with straight alpha: its rows of bytes run from the top, its texture coordinates from the bottom left.</summary>
public class Texture : IDisposable
{
    public const int MaximumSize = 16384;

    private static int lastId;

    private byte[]? pixels;
    private PixelRegion changed;
    private int version;

    public Texture(string name, int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        Name = name;
        Format = format;
        Resize(width, height);
    }

    public int Id { get; } = Interlocked.Increment(ref lastId);

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; }

    public int BytesPerPixel => Format == TextureFormat.Rgba32 ? 4 : 1;

    public PixelRegion Bounds => new(0, 0, Width, Height);

    public int Version => Volatile.Read(ref version);

    public bool IsDisposed { get; private set; }

    /// <summary>Empty until the first write, and after disposal.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Paints a texture pixel by pixel, with y counted from the bottom.</summary>
    public static Texture Paint(string name, int width, int height, Func<int, int, Color> colorAt)
    {
        var texture = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, colorAt(x, y));
            }
        }

        return texture;
    }

    /// <summary>Changes the size and forgets the picture.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(Math.Min(width, height), 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(Math.Max(width, height), MaximumSize);
        if (width == Width && height == Height)
        {
            return;
        }

        (Width, Height, pixels, changed) = (width, height, null, default);
        Touch();
    }

    public void SetPixels(ReadOnlySpan<byte> rows) => SetPixels(rows, Bounds);

    public void SetPixels(ReadOnlySpan<byte> rows, PixelRegion region)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var rowLength = region.Width * BytesPerPixel;
        if (region.Union(Bounds) != Bounds || rows.Length != rowLength * region.Height)
        {
            throw new ArgumentException($"{rows.Length} bytes do not fill {region} of a {Width}x{Height} texture.", nameof(rows));
        }

        pixels ??= new byte[Width * Height * BytesPerPixel];
        for (var row = 0; row < region.Height; row++)
        {
            rows.Slice(row * rowLength, rowLength).CopyTo(pixels.AsSpan(((region.Top + row) * Width + region.X) * BytesPerPixel));
        }

        changed = changed.Union(region);
        Touch();
    }

    /// <summary>Sets one pixel, with y counted from the bottom.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        ReadOnlySpan<byte> rgba = [color.R, color.G, color.B, color.A];
        SetPixels(rgba[^BytesPerPixel..], new PixelRegion(x, Height - 1 - y, 1, 1));
    }

    /// <summary>What was written since the renderer last asked.</summary>
    public PixelRegion TakeChanges()
    {
        var region = changed;
        changed = default;
        return region;
    }

    public void Dispose()
    {
        IsDisposed = true;
        pixels = null;
        Touch();
        GC.SuppressFinalize(this);
    }

    private protected void Touch() => Interlocked.Increment(ref version);
}
