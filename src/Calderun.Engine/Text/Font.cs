using System.Text;
using SkiaSharp;

namespace Calderun.Engine.Text;

/// <summary>An installed font family in regular and bold. Its glyphs never change, so every host shares them.</summary>
public sealed class Font
{
    public const string DefaultFamily = "Noto Sans CJK SC";

    /// <summary>Draws the symbols and emoji that a family lacks. Its outlines take the text's colour like any other glyph.</summary>
    public const string FallbackFamily = "Symbola";

    private static readonly Lazy<Font> DefaultFont = new(() => new Font(DefaultFamily));

    private readonly Dictionary<(Rune Character, bool Bold, bool Narrow), Glyph> glyphs = [];
    private readonly Lock gate = new();
    private readonly SKFont regular;
    private readonly SKFont bold;

    // Asked for by name, as the family is: matching by character takes whichever face the system prefers, often one of colour
    // bitmaps, which has no outline to draw.
    private readonly Lazy<SKFont?> fallback = new(() => SKFontManager.Default.MatchFamily(FallbackFamily) is { } face ? Sized(face) : null);

    /// <exception cref="InvalidOperationException">The family is not installed.</exception>
    public Font(string family)
    {
        Family = family;
        regular = Open(family, SKFontStyle.Normal);
        bold = Open(family, SKFontStyle.Bold);
    }

    public static Font Default => DefaultFont.Value;

    public string Family { get; }

    /// <summary>Finds a glyph; <paramref name="amongLatin"/> narrows the punctuation that Chinese sets a full square wide.</summary>
    public Glyph GetGlyph(Rune character, bool isBold = false, bool amongLatin = false)
    {
        var narrow = amongLatin && Characters.IsSharedPunctuation(character);
        lock (gate)
        {
            if (!glyphs.TryGetValue((character, isBold, narrow), out var glyph))
            {
                glyph = glyphs[(character, isBold, narrow)] = Load(character, isBold ? bold : regular, narrow);
            }

            return glyph;
        }
    }

    private static SKFont Open(string family, SKFontStyle style) => SKFontManager.Default.MatchFamily(family, style) is { } face
        ? Sized(face)
        : throw new InvalidOperationException($"The font \"{family}\" is not installed.");

    private static SKFont Sized(SKTypeface face) =>
        new(face, GlyphAtlas.TexelsPerEm) { Hinting = SKFontHinting.None, LinearMetrics = true, Subpixel = true };

    private Glyph Load(Rune character, SKFont font, bool narrow)
    {
        if (character.Value == '\t')
        {
            return Outline(" ", font);
        }

        if (Characters.IsInvisible(character))
        {
            return Glyph.Invisible;
        }

        if (narrow)
        {
            return character == Characters.Ellipsis ? Outline("...", font) : TrimmedOutline(character.ToString(), font);
        }

        return font.ContainsGlyph(character.Value) ? Outline(character.ToString(), font) : Borrow(character, font);
    }

    private Glyph Borrow(Rune character, SKFont font)
    {
        if (Rune.IsSymbol(character) && fallback.Value is { } symbols && Drawn(character, symbols) is { } symbol)
        {
            return symbol;
        }

        using var other = SKFontManager.Default.MatchCharacter(Family, character.Value) is { } face ? Sized(face) : null;

        if (other is not null && Drawn(character, other) is { } borrowed)
        {
            return borrowed;
        }

        // A colour emoji has no outline, and a text reads better without it. For a letter, the font's box shows that one is missing.
        return Rune.IsSymbol(character) ? Glyph.Invisible : Outline(character.ToString(), font);
    }

    private static Glyph? Drawn(Rune character, SKFont font) =>
        font.ContainsGlyph(character.Value) && Outline(character.ToString(), font) is { HasInk: true } glyph ? glyph : null;

    private static Glyph Outline(string text, SKFont font) => new(font.MeasureText(text) / GlyphAtlas.TexelsPerEm, font.GetTextPath(text));

    private static Glyph TrimmedOutline(string text, SKFont font)
    {
        const float Bearing = 0.05f * GlyphAtlas.TexelsPerEm;
        var outline = font.GetTextPath(text);
        var ink = outline.TightBounds;
        outline.Offset(Bearing - ink.Left, 0);
        return new Glyph((ink.Width + 2 * Bearing) / GlyphAtlas.TexelsPerEm, outline);
    }
}
