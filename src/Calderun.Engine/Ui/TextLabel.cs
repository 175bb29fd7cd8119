using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Text;

namespace Calderun.Engine.Ui;

/// <summary>Literal text in a node's rectangle. By default it wraps, and pointers pass through it.</summary>
public sealed class TextLabel : Graphic
{
    private readonly TextLayout shown = new();
    private TextLayout? measured;

    public TextLabel(string text = "", float fontSize = 24, Color? color = null, Alignment alignment = Alignment.MiddleLeft)
    {
        Text = text;
        Format = new TextFormat(fontSize);
        Color = color ?? Color.White;
        Alignment = alignment;
        RaycastTarget = false;
    }

    [AllowNull]
    public string Text { get; set => SetAndRebuild(ref field, value ?? ""); } = "";

    public Alignment Alignment { get; set => SetAndRebuild(ref field, value); }

    public TextFormat Format { get; set => SetAndRebuild(ref field, value); }

    public Font? Font { get => Format.Font; set => Format = Format with { Font = value }; }

    public float FontSize { get => Format.Size; set => Format = Format with { Size = value }; }

    public bool Bold { get => Format.Bold; set => Format = Format with { Bold = value }; }

    public bool Wrap { get => Format.Wrap; set => Format = Format with { Wrap = value }; }

    public TextOverflow Overflow { get => Format.Overflow; set => Format = Format with { Overflow = value }; }

    public int MaxLines { get => Format.MaxLines; set => Format = Format with { MaxLines = value }; }

    /// <inheritdoc cref="TextFormat.BestFitMinimum"/>
    public float? BestFitMinimum { get => Format.BestFitMinimum; set => Format = Format with { BestFitMinimum = value }; }

    /// <inheritdoc cref="TextFormat.LineSpacing"/>
    public float LineSpacing { get => Format.LineSpacing; set => Format = Format with { LineSpacing = value }; }

    /// <inheritdoc cref="TextFormat.ParagraphSpacing"/>
    public float ParagraphSpacing { get => Format.ParagraphSpacing; set => Format = Format with { ParagraphSpacing = value }; }

    /// <inheritdoc cref="TextFormat.EvenLines"/>
    public bool EvenLines { get => Format.EvenLines; set => Format = Format with { EvenLines = value }; }

    /// <summary>The text as it stands in the rectangle now: its lines, its size and whether it was cut.</summary>
    public TextLayout Layout => shown.Arrange(Text, Format, RectNode.Size);

    /// <summary>How far an input field has moved the text to the left to keep its caret in view.</summary>
    internal float Scroll { get; set => SetAndRebuild(ref field, value); }

    /// <summary>The size of the whole text at its full font size, wrapped at <paramref name="width"/> if the label wraps.</summary>
    public Vector2 GetPreferredSize(float width = float.PositiveInfinity) => Measure(width, int.MaxValue);

    public float GetPreferredHeight(float width) => GetPreferredSize(width).Y;

    /// <summary>
    /// The greatest depth below the label's top edge, at most <paramref name="depth"/>, at which a cut leaves every line above it
    /// whole: where a clipping edge may lie without showing half a line.
    /// </summary>
    public float DepthOfWholeLines(float depth)
    {
        const float Tolerance = 0.01f;
        var layout = Layout;
        var textTop = (RectNode.Height - layout.Size.Y) * (1 - Alignment.Point.Y);
        foreach (var line in layout.Lines)
        {
            var top = textTop + line.Top;
            if (top + TextLayout.LineHeight * layout.FontSize > depth + Tolerance)
            {
                return Math.Clamp(top, 0, depth);
            }
        }

        return depth;
    }

    /// <summary>The top left of a line of some width, in a text of some height.</summary>
    internal Vector2 Origin(Rect rect, float lineWidth, float textHeight) =>
        rect.Min + (rect.Size - new Vector2(lineWidth, textHeight)) * Alignment.Point + new Vector2(-Scroll, textHeight);

    internal override float? MeasureWidth() => Measure(float.PositiveInfinity, MaxLines).X;

    internal override float? MeasureHeight(float width) => Measure(width, MaxLines).Y;

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        var (layout, atlas) = (Layout, Host.Ui.Glyphs);
        Color32 color = Color;
        var pen = Vector2.Zero;
        foreach (var line in layout.Lines)
        {
            pen = Origin(rect, line.Width, layout.Size.Y) - new Vector2(0, line.Top + TextLayout.Baseline * layout.FontSize);
            foreach (var character in layout.Shaped[line.Start..line.End])
            {
                Write(character.Glyph);
            }

            Write(line.Ellipsis ?? Glyph.Invisible);
        }

        void Write(Glyph glyph)
        {
            if (glyph.HasInk)
            {
                mesh.AddGlyph(atlas.Get(glyph), pen, layout.FontSize, color);
            }

            pen.X += layout.Advance(glyph);
        }
    }

    private Vector2 Measure(float width, int maxLines)
    {
        var format = Format with { BestFitMinimum = null, Overflow = TextOverflow.Overflow, MaxLines = maxLines };
        return (measured ??= new TextLayout()).Arrange(Text, format, new Vector2(width, float.PositiveInfinity)).Size;
    }
}
