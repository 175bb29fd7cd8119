/*
 * Converts between character indices and horizontal positions in a label's shaped text by adding
 * up glyph advances. WidthUpTo serves both Reveal, which scrolls the label, and BuildMesh, which
 * draws the span, while IndexAt goes the other way. Setting Span marks the mesh dirty; nothing in
 * this class does so for a change in the label.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Text;

namespace Calderun.Engine.Ui.Controls;

/// <summary>Draws an input field's caret or selection over its label, and converts between characters and positions.</summary>
internal sealed class TextCursor(TextLabel label) : Graphic
{
    public const float CaretWidth = 2;

    public (int Start, int End) Span { get; set => SetAndRebuild(ref field, value); }

    /// <summary>
    /// A glyph's left half yields its own index and its right half falls through to the next: with
    /// advances of 10, 4 units into the text gives the first glyph and 6 the second.
    /// </summary>
    public int IndexAt(float localX)
    {
        var layout = label.Layout;
        var remaining = localX - Origin(label.RectNode.Rect).X;
        foreach (var character in layout.Shaped)
        {
            if (remaining < layout.Advance(character.Glyph) / 2)
            {
                return character.Index;
            }

            remaining -= layout.Advance(character.Glyph);
        }

        return label.Text.Length;
    }

    /// <summary>Moves the label's text as little as it takes to show the place before a character.</summary>
    public void Reveal(int index)
    {
        // The width is kept from going negative because Math.Clamp throws when its lower bound
        // exceeds its upper. With width 100, caret 130, text 150 and scroll 0, the scroll becomes
        // 30.
        var (width, caret) = (MathF.Max(0, label.RectNode.Width), WidthUpTo(index));
        var furthest = MathF.Max(0, WidthUpTo(label.Text.Length) - width);
        label.Scroll = Math.Clamp(Math.Clamp(label.Scroll, caret - width, caret), 0, furthest);
    }

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        var (origin, height) = (Origin(rect), TextLayout.LineHeight * label.FontSize);
        var (from, to) = (WidthUpTo(Span.Start), WidthUpTo(Span.End));
        var overhang = Span.Start == Span.End ? CaretWidth / 2 : 0;
        mesh.AddRect(Rect.FromMinMax(origin.X + from - overhang, origin.Y - height, origin.X + to + overhang, origin.Y), Color);
    }

    private Vector2 Origin(Rect rect) => label.Origin(rect, label.Layout.Size.X, TextLayout.LineHeight * label.FontSize);

    private float WidthUpTo(int index)
    {
        var (layout, width) = (label.Layout, 0f);
        foreach (var character in layout.Shaped)
        {
            width += character.Index < index ? layout.Advance(character.Glyph) : 0;
        }

        return width;
    }
}
