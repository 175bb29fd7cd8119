/*
 * Checks where text breaks into lines, how it is cut, fitted and measured, and which font draws a
 * character. Most tests pass a text and a TextFormat to Arrange, which lays them out in a new
 * TextLayout, and compare sizes or the lines that LinesOf writes as one string. The expected
 * numbers rest on the widths and line height noted at Plain, so another default font would change
 * them.
 */
using System.Numerics;
using System.Text;
using Calderun.Engine.Text;

namespace Calderun.Engine.Tests.Text;

public class TextLayoutTests
{
    private const float Unlimited = float.PositiveInfinity;

    // At size 20 a Chinese character is 20 wide, a Latin letter about 11, and a line 26 high.
    private static readonly TextFormat Plain = new(20);

    /// <summary>
    /// At width 60, five digits of about 11 take 55 and a sixth would not fit. A comma may not open
    /// a line, so 日 moves down with it, and 《 may not end one. Width 1 fits nothing, yet a line
    /// keeps one character.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 100, "one two|three four")]
    [InlineData("first\n\nthird\r\nfourth", 500, "first||third|fourth")]
    [InlineData("well-known", 70, "well-|known")]
    [InlineData("0123456789", 60, "01234|56789")]
    [InlineData("山川日月星辰风", 60, "山川日|月星辰|风")]
    [InlineData("山川日，月星", 60, "山川|日，月|星")]
    [InlineData("山川《日月》", 60, "山川|《日|月》")]
    [InlineData("打开VR180影片", 80, "打开|VR180影|片")]
    [InlineData("<b>x</b>", 500, "<b>x</b>")]
    [InlineData("山川", 1, "山|川")]
    public void Lines_break_where_a_reader_expects(string text, float width, string expected) =>
        Assert.Equal(expected, LinesOf(Arrange(text, Plain, width)));

    /// <summary>
    /// Eight characters of 20 are cut. Width 60 leaves room for two of them and the ellipsis.
    /// Height 55 holds two lines of 26, and height 10 holds none, but one line remains. Width 160
    /// fits all eight exactly, so nothing is cut.
    /// </summary>
    [Theory]
    [InlineData(60, Unlimited, 2, true, "山川日|月星…")]
    [InlineData(60, 55, 99, true, "山川日|月星…")]
    [InlineData(60, 10, 99, true, "山川…")]
    [InlineData(100, 26, 99, false, "山川日月…")]
    [InlineData(160, 26, 1, true, "山川日月星辰风雨")]
    public void An_ellipsis_ends_text_that_is_cut(float width, float height, int maxLines, bool wrap, string expected)
    {
        var layout = Arrange("山川日月星辰风雨", Plain with { Overflow = TextOverflow.Ellipsis, MaxLines = maxLines, Wrap = wrap }, width, height);

        Assert.Equal(expected, LinesOf(layout));
        Assert.Equal(expected.EndsWith('…'), layout.IsTruncated);
        Assert.True(layout.Size.X <= width + 0.01f);
    }

    /// <summary>
    /// Four characters at 25 are just 100 wide. At 26 they would need two lines, 67.6 high, which
    /// is more than 40. The box of 10 by 10 fits no size, so the minimum of 16 stands. The digits
    /// could wrap at 40 within the height, but that would split a word.
    /// </summary>
    [Theory]
    [InlineData("山川日月", 500, 100, 40)]
    [InlineData("山川日月", 100, 40, 25)]
    [InlineData("山川日月", 10, 10, 16)]
    [InlineData("0000", 67, 500, 30)]
    public void Best_fit_takes_the_largest_size_that_splits_no_word(string text, float width, float height, float expected) =>
        Assert.Equal(expected, Arrange(text, new TextFormat(40) { BestFitMinimum = 16 }, width, height).FontSize);

    [Fact]
    public void Spacing_and_weight_change_the_measured_size()
    {
        var spaced = Arrange("山川\n日月", Plain with { LineSpacing = 1.5f, ParagraphSpacing = 0.5f }).Size;

        Assert.Equal(40, spaced.X, 0.01f);
        // The first line takes 1.5 times 26, which is 39, the paragraph gap half the size of 20,
        // and the last line its plain 26.
        Assert.Equal(39 + 10 + 26, spaced.Y, 0.01f);
        Assert.True(Arrange("Stories", Plain with { Bold = true }).Size.X > Arrange("Stories", Plain).Size.X);
        Assert.Equal(Vector2.Zero, Arrange("", Plain).Size);
    }

    [Fact]
    public void Quotation_marks_are_narrow_in_English_and_square_in_Chinese()
    {
        Assert.InRange(Arrange("It’s", Plain).Size.X - Arrange("Its", Plain).Size.X, 2, 7);
        // Three squares of 20: both quotation marks are as wide as the character between them.
        Assert.Equal(60, Arrange("“山”", Plain).Size.X, 0.01f);
    }

    [Theory]
    [InlineData("借你的客厅一用。✨", "✨")]
    [InlineData("Worth it every time. 🌷 Since 1921", "🌷")]
    public void An_emoji_that_the_font_lacks_is_set_from_the_fallback_with_room_of_its_own(string text, string emoji)
    {
        var layout = Arrange(text, Plain);
        var glyph = layout.Shaped.ToArray().Single(character => character.Value == Rune.GetRuneAt(emoji, 0)).Glyph;

        Assert.True(glyph.HasInk);
        Assert.InRange(layout.Advance(glyph), 15, 25);
    }

    [Fact]
    public void A_symbol_that_no_font_can_draw_is_left_out_but_a_letter_leaves_a_box()
    {
        Assert.False(Font.Default.GetGlyph(new Rune(0x1CF50)).HasInk);
        Assert.True(Font.Default.GetGlyph(new Rune(0x31349)).HasInk);
    }

    [Fact]
    public void A_missing_font_is_named() =>
        Assert.Contains("No Such Family", Assert.Throws<InvalidOperationException>(() => new Font("No Such Family")).Message);

    private static TextLayout Arrange(string text, TextFormat format, float width = Unlimited, float height = Unlimited) =>
        new TextLayout().Arrange(text, format, new Vector2(width, height));

    /// <summary>
    /// Writes the lines with a bar between them. TrimEnd removes spaces left at a break, and the
    /// ellipsis is added from the line because it is not among the shaped characters.
    /// </summary>
    private static string LinesOf(TextLayout layout) => string.Join('|', layout.Lines.ToArray().Select(line =>
        string.Concat(layout.Shaped[line.Start..line.End].ToArray().Select(character => character.Value)).TrimEnd()
        + (line.Ellipsis is null ? "" : "…")));
}
