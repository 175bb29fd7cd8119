/*
 * Checks the glyph atlas against the font outlines it is made from, and checks how it fills its
 * pages. The tests take glyphs from the atlas and read the page pixels through Sample, which turns
 * texture coordinates into a byte.
 */
using System.Numerics;
using System.Text;
using Calderun.Engine.Rendering;
using Calderun.Engine.Text;
using SkiaSharp;

namespace Calderun.Engine.Tests.Text;

public class GlyphAtlasTests
{
    [Theory]
    [InlineData("g", Font.DefaultFamily)]
    [InlineData("@", Font.DefaultFamily)]
    [InlineData("赢", Font.DefaultFamily)]
    [InlineData("✨", Font.FallbackFamily)]
    [InlineData("🌷", Font.FallbackFamily)]
    [InlineData("☕", Font.FallbackFamily)]
    public void A_distance_field_is_inside_exactly_where_the_outline_is(string character, string family)
    {
        using var font = new SKFont(SKTypeface.FromFamilyName(family), 1000);
        using var outline = font.GetTextPath(character);
        var glyph = new GlyphAtlas().Get(Font.Default.GetGlyph(Rune.GetRuneAt(character, 0)));
        var texels = glyph.Uv.Size * GlyphAtlas.PageSize;

        for (var y = 0; y <= texels.Y; y++)
        {
            for (var x = 0; x <= texels.X; x++)
            {
                var fraction = new Vector2(x, y) / texels;
                // The glyph's box is in units of the font size, so it is scaled by 1000 to match
                // the outline. Skia's y axis points down, hence the minus before Y below.
                var point = (glyph.Box.Min + glyph.Box.Size * fraction) * font.Size;
                // The edge lies at 127.5, halfway through the byte range. Texels within 4 levels
                // of it are let pass, as rounding can put them on either side.
                var distance = Sample(glyph.Page, glyph.Uv.Min + glyph.Uv.Size * fraction) - 127.5f;
                Assert.True(MathF.Abs(distance) < 4 || distance > 0 == outline.Contains(point.X, -point.Y), $"Texel {x}, {y}");
            }
        }
    }

    [Fact]
    public void A_full_page_is_followed_by_another_and_no_glyphs_overlap()
    {
        var atlas = new GlyphAtlas();
        var glyphs = Enumerable.Range(0x4E00, 1400).Select(code => atlas.Get(Font.Default.GetGlyph(new Rune(code)))).ToList();

        Assert.Equal(2, atlas.Pages.Count);
        Assert.All(atlas.Pages, page => Assert.Equal(255, Sample(page, GlyphAtlas.SolidUv)));
        // Each glyph overlaps itself, so exactly one match means that it overlaps no other on its
        // page.
        Assert.All(glyphs, glyph => Assert.Single(glyphs, other => other.Page == glyph.Page && other.Uv.Overlaps(glyph.Uv)));
    }

    /// <summary>
    /// Rows run from the top while uv.Y runs from the bottom: 0.75 gives the row a quarter of the
    /// way down. uv.Y must be above 0 and uv.X below 1 to stay within the page.
    /// </summary>
    private static byte Sample(Texture page, Vector2 uv) =>
        page.Pixels[(int)((1 - uv.Y) * page.Height) * page.Width + (int)(uv.X * page.Width)];
}
