/*
 * Turns a string into glyphs and breaks them into lines that fit a rectangle. Arrange drives the
 * work: Shape looks up a glyph for each character, BreakAtBestSize picks a font size and wraps,
 * Truncate cuts what may not show, and MeasureLines sizes what is left. These steps share the two
 * lists, the input and the current FontSize, so their order matters. Advances are multiplied by
 * FontSize only when read, so another size can be tried without shaping again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Calderun.Engine.Text;

/// <summary>A character of a text, with its place in the string and its glyph.</summary>
public readonly record struct ShapedCharacter(Rune Value, int Index, Glyph Glyph, bool CanStartLine);

/// <summary>A run of characters on one line, <see cref="Top"/> units below the top of the text.</summary>
public readonly record struct TextLine(int Start, int End, float Width, float Top, Glyph? Ellipsis = null);

/// <summary>Breaks literal text into lines that fit a rectangle. It keeps its buffers, so arranging again allocates nothing.</summary>
public sealed class TextLayout
{
    /// <summary>The height of a line, as a multiple of the font size.</summary>
    public const float LineHeight = 1.3f;

    /// <summary>How far the baseline lies below a line's top, which centres both capitals and Chinese characters in it.</summary>
    public const float Baseline = 1.02f;

    // Lets text fit a rectangle that was sized from its own measurement, despite rounding.
    private const float Tolerance = 0.01f;

    private readonly List<ShapedCharacter> shaped = [];
    private readonly List<TextLine> lines = [];
    private (string? Text, TextFormat Format, Vector2 Room) input;
    /// <summary>
    /// The width that lines break at. It starts as the room's width, and EvenOut may lower it.
    /// </summary>
    private float wrapWidth;
    private bool amongLatin;
    /// <summary>
    /// Set when the latest BreakLines had to split a run that offers no break, which Fits counts as
    /// not fitting.
    /// </summary>
    private bool brokeWord;

    /// <summary>
    /// A view of the list's own buffer, to be read before the next Arrange refills it.
    /// </summary>
    public ReadOnlySpan<ShapedCharacter> Shaped => CollectionsMarshal.AsSpan(shaped);

    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(lines);

    /// <summary>The size in use, which best fit may have lowered.</summary>
    public float FontSize { get; private set; }

    public Vector2 Size { get; private set; }

    public bool IsTruncated { get; private set; }

    private TextFormat Format => input.Format;

    private Font Font => Format.Font ?? Font.Default;

    /// <summary>Lays the text out in <paramref name="room"/>, either side of which may be infinite.</summary>
    public TextLayout Arrange(string text, TextFormat format, Vector2 room)
    {
        var previous = input;
        // Stored before the steps below run, because they read the format and the room from it.
        input = (text, format, room);
        if (previous == input)
        {
            return this;
        }

        // A new size, room or spacing leaves the glyphs valid, and only the lines are made again.
        if (previous.Text != text || previous.Format.Font != format.Font || previous.Format.Bold != format.Bold)
        {
            Shape(text);
        }

        BreakAtBestSize();
        Truncate();
        Size = MeasureLines();
        return this;
    }

    public float Advance(Glyph glyph) => glyph.Advance * FontSize;

    private void Shape(string text)
    {
        shaped.Clear();
        amongLatin = !Characters.IsMostlyCjk(text);
        var index = 0;
        foreach (var character in text.EnumerateRunes())
        {
            var canStartLine = index > 0 && Characters.CanBreakBetween(shaped[^1].Value, character);
            // A curly apostrophe right after an ASCII character gets its glyph as if among Latin
            // text, even when the text is mostly CJK.
            var isInWord = index > 0 && shaped[^1].Value.IsAscii && character.Value == '’';
            shaped.Add(new ShapedCharacter(character, index, Font.GetGlyph(character, Format.Bold, amongLatin || isInWord), canStartLine));
            // Indexes count UTF-16 units, so a character stored as a surrogate pair moves the next
            // one on by two.
            index += character.Utf16SequenceLength;
        }
    }

    private void BreakAtBestSize()
    {
        wrapWidth = input.Room.X;
        var smallest = MathF.Min(Format.BestFitMinimum ?? Format.Size, Format.Size);
        BreakLines(Format.Size);
        // Without a best fit minimum, smallest equals the size and nothing shrinks. From 20 with a
        // minimum of 14.5, the sizes tried are 20, 19 and so on to 15, then 14.5, which is kept
        // even if it does not fit.
        while (FontSize > smallest && !Fits())
        {
            BreakLines(MathF.Max(smallest, FontSize - 1));
        }

        if (Format.EvenLines)
        {
            EvenOut();
        }
    }

    /// <summary>Wraps at the least width, to a unit, that takes no more lines and breaks no more words.</summary>
    private void EvenOut()
    {
        var (count, brokeAny) = (lines.Count, brokeWord);
        // One line has nothing to even out, and halving an infinite width would never end.
        if (!Format.Wrap || count < 2 || !float.IsFinite(wrapWidth))
        {
            return;
        }

        // A binary search in which wide is known to keep the line count and narrow counts as too
        // small. From 300 it tries 150; if that adds a line, 225 comes next.
        var (narrow, wide) = (0f, wrapWidth);
        while (wide - narrow > 1)
        {
            wrapWidth = (narrow + wide) / 2;
            BreakLines(FontSize);
            (narrow, wide) = lines.Count > count || brokeWord != brokeAny ? (wrapWidth, wide) : (narrow, wrapWidth);
        }

        // The last width tried may have been too narrow, so the lines are broken again at the one
        // known to work.
        wrapWidth = wide;
        BreakLines(FontSize);
    }

    private bool Fits()
    {
        var size = MeasureLines();
        return !brokeWord && lines.Count <= Format.MaxLines && size.X <= input.Room.X + Tolerance && size.Y <= input.Room.Y + Tolerance;
    }

    private void BreakLines(float fontSize)
    {
        (FontSize, brokeWord) = (fontSize, false);
        lines.Clear();
        var top = 0f;
        // FindLineEnd returns an end beyond start in each of its cases, so the loop ends and no
        // line is without characters. Empty text gives no lines.
        for (var start = 0; start < shaped.Count;)
        {
            var end = FindLineEnd(start);
            lines.Add(new TextLine(start, end, InkWidth(start, end), top));
            var endsParagraph = Characters.IsLineFeed(shaped[end - 1].Value);
            // At size 20, with normal line spacing and a paragraph spacing of 0.5, the next line
            // starts 26 units lower, or 36 after a line feed.
            top += (LineHeight * Format.LineSpacing + (endsParagraph ? Format.ParagraphSpacing : 0)) * FontSize;
            start = end;
        }
    }

    /// <summary>
    /// Returns the index after the line's last character. A line feed belongs to the line it ends.
    /// </summary>
    private int FindLineEnd(int start)
    {
        var (width, lastBreak) = (0f, start);
        for (var i = start; i < shaped.Count; i++)
        {
            var character = shaped[i];
            if (Characters.IsLineFeed(character.Value))
            {
                return i + 1;
            }

            lastBreak = character.CanStartLine ? i : lastBreak;
            width += Advance(character.Glyph);
            // Glyphs without ink never cause a break, so spaces may hang over the edge. Requiring
            // i > start leaves at least one character on a line, however narrow the room.
            if (Format.Wrap && i > start && width > wrapWidth + Tolerance && character.Glyph.HasInk)
            {
                // A lastBreak still at start means no later break was found, so the run is split
                // before the character that does not fit.
                brokeWord |= lastBreak == start;
                return lastBreak == start ? i : lastBreak;
            }
        }

        return shaped.Count;
    }

    private float InkWidth(int start, int end)
    {
        var width = 0f;
        foreach (var character in Shaped[start..TrimEnd(start, end)])
        {
            width += Advance(character.Glyph);
        }

        return width;
    }

    /// <summary>
    /// Skips trailing characters without ink, such as spaces. A line with no ink at all gives
    /// start, and so has no width.
    /// </summary>
    private int TrimEnd(int start, int end)
    {
        while (end > start && !shaped[end - 1].Glyph.HasInk)
        {
            end--;
        }

        return end;
    }

    private void Truncate()
    {
        var usesEllipsis = Format.Overflow == TextOverflow.Ellipsis;
        // The line limit holds in both overflow modes, and a limit below 1 counts as 1. Only the
        // ellipsis mode also drops lines that reach below the room, and it keeps the first
        // regardless.
        var kept = Math.Min(lines.Count, Math.Max(1, Format.MaxLines));
        while (usesEllipsis && kept > 1 && lines[kept - 1].Top + LineHeight * FontSize > input.Room.Y + Tolerance)
        {
            kept--;
        }

        var droppedLines = kept < lines.Count;
        IsTruncated = droppedLines;
        lines.RemoveRange(kept, lines.Count - kept);
        for (var i = 0; usesEllipsis && i < kept; i++)
        {
            // The last kept line gets an ellipsis even if it fits, because the text goes on after
            // it.
            if ((droppedLines && i == kept - 1) || lines[i].Width > input.Room.X + Tolerance)
            {
                lines[i] = EndWithEllipsis(lines[i]);
                IsTruncated = true;
            }
        }
    }

    private TextLine EndWithEllipsis(TextLine line)
    {
        var ellipsis = Font.GetGlyph(Characters.Ellipsis, Format.Bold, amongLatin);
        // The ellipsis takes its room first: if it is 10 wide in a room of 100, characters may
        // fill 90. It stays even where no character fits beside it.
        var (end, width) = (line.Start, Advance(ellipsis));
        while (end < line.End && width + Advance(shaped[end].Glyph) <= input.Room.X + Tolerance)
        {
            width += Advance(shaped[end++].Glyph);
        }

        end = TrimEnd(line.Start, end);
        return line with { End = end, Width = InkWidth(line.Start, end) + Advance(ellipsis), Ellipsis = ellipsis };
    }

    private Vector2 MeasureLines()
    {
        var size = Vector2.Zero;
        foreach (var line in lines)
        {
            size = Vector2.Max(size, new Vector2(line.Width, line.Top + LineHeight * FontSize));
        }

        return size;
    }
}
