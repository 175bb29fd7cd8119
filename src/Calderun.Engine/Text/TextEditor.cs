using System.Globalization;

namespace Calderun.Engine.Text;

/// <summary>One line of text with a caret and a selection. It never splits what a reader takes for one character.</summary>
internal sealed class TextEditor
{
    public string Text { get; private set; } = "";

    /// <summary>The longest text in UTF-16 units, or 0 for no limit.</summary>
    public int Limit { get; set; }

    public int Caret { get; private set; }

    /// <summary>The other end of the selection.</summary>
    public int Anchor { get; private set; }

    public int SelectionStart => Math.Min(Caret, Anchor);

    public int SelectionEnd => Math.Max(Caret, Anchor);

    public string Selection => Text[SelectionStart..SelectionEnd];

    public void SetText(string text)
    {
        if (text != Text)
        {
            SelectAll();
            Insert(text);
        }
    }

    public void SelectAll() => (Anchor, Caret) = (0, Text.Length);

    public void MoveTo(int index, bool extendSelection = false)
    {
        Caret = BoundaryAtOrBefore(Text, index);
        Anchor = extendSelection ? Anchor : Caret;
    }

    public void MoveLeft(bool extendSelection) => MoveTo(Caret != Anchor && !extendSelection ? SelectionStart : Caret - 1, extendSelection);

    public void MoveRight(bool extendSelection) => MoveTo(
        Caret != Anchor && !extendSelection ? SelectionEnd : Caret + StringInfo.GetNextTextElementLength(Text, Caret), extendSelection);

    /// <summary>Replaces the selection with as much of a text as the limit allows.</summary>
    public void Insert(string text)
    {
        var (before, after) = (Text[..SelectionStart], Text[SelectionEnd..]);
        text = string.Concat(text.Trim('\r', '\n').ReplaceLineEndings(" ").Replace('\t', ' ').Where(unit => !char.IsControl(unit)));
        if (Limit > 0)
        {
            text = text[..BoundaryAtOrBefore(text, Limit - before.Length - after.Length)];
        }

        Text = before + text + after;
        Anchor = Caret = before.Length + text.Length;
    }

    /// <summary>Deletes the selection or, without one, the character on one side of the caret.</summary>
    public void Delete(bool forward)
    {
        if (Caret == Anchor && forward)
        {
            MoveRight(extendSelection: true);
        }
        else if (Caret == Anchor)
        {
            MoveLeft(extendSelection: true);
        }

        Insert("");
    }

    private static int BoundaryAtOrBefore(string text, int index) =>
        index >= text.Length ? text.Length : StringInfo.ParseCombiningCharacters(text).LastOrDefault(start => start <= index);
}
