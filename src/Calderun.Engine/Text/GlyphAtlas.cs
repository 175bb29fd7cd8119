using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Engine.Text;

/// <summary>Where a glyph lies in the atlas, and the box it covers around the pen at font size 1.</summary>
public readonly record struct AtlasGlyph(Texture Page, Rect Uv, Rect Box);

/// <summary>The distance fields of the glyphs that a host has shown, packed into as many textures as they need.</summary>
public sealed class GlyphAtlas
{
    public const int PageSize = 2048;
    public const int TexelsPerEm = 48;

    /// <summary>The distance from an outline, in texels, at which its field reaches 0 or 1.</summary>
    public const int Spread = 6;

    private const int SolidSize = 4;

    private readonly Dictionary<Glyph, AtlasGlyph> placed = [];
    private readonly List<Texture> pages = [];
    private int shelfTop;
    private int shelfHeight;
    private int shelfEnd;

    /// <summary>A point of every page that is deep inside a shape, so that plain fills can share a batch with text.</summary>
    public static Vector2 SolidUv => new(SolidSize / 2f / PageSize, 1 - SolidSize / 2f / PageSize);

    public IReadOnlyList<Texture> Pages => pages;

    public long ByteCount => (long)pages.Count * PageSize * PageSize;

    /// <summary>The glyph's place, adding it on first use.</summary>
    public AtlasGlyph Get(Glyph glyph)
    {
        if (!placed.TryGetValue(glyph, out var place))
        {
            place = placed[glyph] = Add(glyph.Distances);
        }

        return place;
    }

    private AtlasGlyph Add(DistanceField field)
    {
        var region = Reserve(field.Width, field.Height);
        pages[^1].SetPixels(field.Texels, region);

        // Half a texel in from the edges, filtering never reads a neighbour.
        var size = new Vector2(field.Width - 1, field.Height - 1);
        var uv = Scaled(new Vector2(region.X + 0.5f, PageSize - region.Bottom + 0.5f), size, 1f / PageSize);
        var box = Scaled(new Vector2(field.Left + 0.5f, 0.5f - field.Top - field.Height), size, 1f / TexelsPerEm);
        return new AtlasGlyph(pages[^1], uv, box);
    }

    private static Rect Scaled(Vector2 min, Vector2 size, float scale) => new(min.X * scale, min.Y * scale, size.X * scale, size.Y * scale);

    private PixelRegion Reserve(int width, int height)
    {
        if (shelfEnd + width > PageSize)
        {
            (shelfTop, shelfHeight, shelfEnd) = (shelfTop + shelfHeight, 0, 0);
        }

        if (pages.Count == 0 || shelfTop + height > PageSize)
        {
            AddPage();
        }

        var region = new PixelRegion(shelfEnd, shelfTop, width, height);
        (shelfHeight, shelfEnd) = (Math.Max(shelfHeight, height), region.Right);
        return region;
    }

    private void AddPage()
    {
        Span<byte> solid = stackalloc byte[SolidSize * SolidSize];
        solid.Fill(byte.MaxValue);
        pages.Add(new Texture($"Glyphs {pages.Count + 1}", PageSize, PageSize, TextureFormat.Alpha8));
        pages[^1].SetPixels(solid, new PixelRegion(0, 0, SolidSize, SolidSize));

        // Multisampling reads a little beyond a glyph's quad, and must not find the solid corner there.
        (shelfTop, shelfHeight, shelfEnd) = (0, SolidSize + 2 * Spread, SolidSize + 2 * Spread);
    }
}
