/*
 * Joins a text editor, which holds the text, caret and selection, to a label and a cursor that
 * show them. Typing, keys, pointer moves and the Text property go through Edit, which changes the
 * editor, refreshes the display with Show and reports a changed text. Focus is shared state: the
 * field whose reference is in Host.Ui.Keyboard.Field has the keyboard. Focus and Unfocus move that
 * reference, and OnUpdate blinks the caret while the field holds it.
 */
using System.Diagnostics.CodeAnalysis;
using Calderun.Engine.Maths;
using Calderun.Engine.Text;
using Calderun.Engine.Ui.Events;

namespace Calderun.Engine.Ui.Controls;

/// <summary>The keys that an on-screen keyboard should offer.</summary>
public enum KeyboardType
{
    Default,
    EmailAddress,
    NumberPad,
}

/// <summary>One line of editable text, shown by a label on a node under the field's. It takes the keyboard when it is selected.</summary>
public sealed class InputField : Selectable, IDragHandler, ISubmitHandler
{
    private const float BlinkSeconds = 1.1f;

    private readonly TextEditor editor = new();
    private readonly TextCursor cursor;
    private float lastEditTime;

    public InputField(TextLabel label, Graphic? placeholder = null)
    {
        (Label, Placeholder) = (label, placeholder);
        // Keeps a long text at full size and in one piece, so that it can scroll under the caret.
        label.Format = label.Format with { Wrap = false, Overflow = TextOverflow.Overflow, BestFitMinimum = null };
        cursor = new TextCursor(label) { RaycastTarget = false, Enabled = false };
        // Comes last, because Show uses both the label and the cursor.
        Show();
    }

    public event Action<string>? TextChanged;

    /// <summary>Raised by the Enter key, after the field has let go of the keyboard.</summary>
    public event Action<string>? Submitted;

    public TextLabel Label { get; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; }

    /// <summary>
    /// Null becomes an empty string. Setting the text it already has raises no event.
    /// </summary>
    [AllowNull]
    public string Text { get => editor.Text; set => Edit(() => editor.SetText(value ?? "")); }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get => editor.Limit; set => editor.Limit = value; }

    /// <summary>Shows dots in place of the text, and refuses to copy it.</summary>
    public bool IsMasked
    {
        get;
        set
        {
            field = value;
            Show();
        }
    }

    public KeyboardType KeyboardType { get; set; }

    /// <summary>The label's colour when null.</summary>
    public Color? CaretColor { get; set; }

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1, 0.35f);

    /// <summary>
    /// The scene is tested first, so that Show can run from the constructor without reading Host.
    /// </summary>
    public bool IsFocused => IsInScene && Host.Ui.Keyboard.Field == this;

    public string SelectedText => editor.Selection;

    public bool CanDrag => CanBeUsed;

    /// <summary>
    /// Skips Edit, and with it TextChanged, but still has to refresh the display itself.
    /// </summary>
    public void SetTextWithoutNotify(string? text)
    {
        editor.SetText(text ?? "");
        Show();
    }

    /// <summary>Takes the keyboard, with the caret at the end.</summary>
    public void Focus()
    {
        if (IsFocused || !CanBeUsed)
        {
            return;
        }

        // The old field must let go before the reference changes, since its Unfocus does nothing
        // once it is no longer focused.
        Host.Ui.Keyboard.Field?.Unfocus();
        // Set before Select, so that a Focus call arriving through OnSelect finds the field
        // focused and returns at once.
        Host.Ui.Keyboard.Field = this;
        Select();
        Edit(() => editor.MoveTo(Text.Length));
    }

    public void Unfocus()
    {
        // Keeps a field that has already lost the keyboard from taking it away from the new
        // holder.
        if (IsFocused)
        {
            // Cleared before Show, which then hides the cursor and scrolls the label back to its
            // start.
            Host.Ui.Keyboard.Field = null;
            Show();
        }
    }

    public override void OnSelect() => Focus();

    public override void OnDeselect() => Unfocus();

    public void OnSubmit() => Focus();

    public override void OnPointerDown(PointerEvent e)
    {
        // Found first, because taking the keyboard scrolls a long text to its end.
        var index = IndexAt(e);
        base.OnPointerDown(e);
        Focus();
        MoveCaret(index, extendSelection: false);
    }

    /// <summary>
    /// Extends from the anchor that the pointer press set.
    /// </summary>
    public void OnDrag(PointerEvent e) => MoveCaret(IndexAt(e), extendSelection: true);

    internal void Type(string text) => Edit(() => editor.Insert(text));

    internal void Press(EditKey key, bool extendSelection)
    {
        // Enter and Escape both let go of the keyboard and leave the text as typed; only Enter
        // submits it.
        if (key is not (EditKey.Enter or EditKey.Escape))
        {
            Edit(() => Apply(key, extendSelection));
            return;
        }

        Unfocus();
        if (key == EditKey.Enter)
        {
            Submitted?.Invoke(Text);
        }
    }

    protected override void OnCreate()
    {
        // Only the sides clip: a line may well be taller than the label's rectangle.
        Label.Node.Add(new RectMask { Padding = Padding.Symmetric(-TextCursor.CaretWidth, -Label.FontSize) });
        Label.Node.Add(new RectNode("Caret") { cursor });
    }

    protected override void OnUpdate()
    {
        if (!IsFocused)
        {
            return;
        }

        if (!IsInteractable)
        {
            Unfocus();
            return;
        }

        // A selection stays lit, while a lone caret shows for the first half of each period: 0.3
        // seconds after an edit it is visible, at 0.7 it is not, and at 1.1 it returns.
        cursor.Enabled = editor.Caret != editor.Anchor || (Host.Time.UnscaledTime - lastEditTime) % BlinkSeconds < BlinkSeconds / 2;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }

    private int? IndexAt(PointerEvent e) => e.TryGetLocalPoint(Label.RectNode, out var point) ? cursor.IndexAt(point.X) : null;

    /// <summary>
    /// Does nothing without focus, which Focus refuses to a field that can't be used, or when the
    /// pointer gave no index.
    /// </summary>
    private void MoveCaret(int? index, bool extendSelection)
    {
        if (IsFocused && index is not null)
        {
            Edit(() => editor.MoveTo(index.Value, extendSelection));
        }
    }

    private void Apply(EditKey key, bool extendSelection)
    {
        switch (key)
        {
            case EditKey.Left:
                editor.MoveLeft(extendSelection);
                break;
            case EditKey.Right:
                editor.MoveRight(extendSelection);
                break;
            case EditKey.Home or EditKey.End:
                editor.MoveTo(key == EditKey.Home ? 0 : Text.Length, extendSelection);
                break;
            case EditKey.Backspace or EditKey.Delete:
                editor.Delete(forward: key == EditKey.Delete);
                break;
            case EditKey.SelectAll:
                editor.SelectAll();
                break;
            // The condition covers both keys, so Cut leaves a masked text as it is. The clipboard
            // is filled before the edit, while the selection is still there to read.
            case EditKey.Copy or EditKey.Cut when !IsMasked && SelectedText.Length > 0:
                Host.Ui.Keyboard.Clipboard.Text = SelectedText;
                if (key == EditKey.Cut)
                {
                    editor.Insert("");
                }

                break;
            case EditKey.Paste when Host.Ui.Keyboard.Clipboard.Text is { Length: > 0 } pasted:
                editor.Insert(pasted);
                break;
        }
    }

    /// <summary>
    /// The display is refreshed before the event, so listeners find the label up to date. Moving
    /// the caret alone raises nothing.
    /// </summary>
    private void Edit(Action change)
    {
        var before = Text;
        change();
        Show();
        if (Text != before)
        {
            TextChanged?.Invoke(Text);
        }
    }

    private void Show()
    {
        // One dot for each UTF-16 unit keeps the label's indexes equal to the editor's, which the
        // cursor relies on.
        Label.Text = IsMasked ? new string('•', Text.Length) : Text;
        Placeholder?.Enabled = Text.Length == 0;
        cursor.Enabled = IsFocused;
        if (!IsFocused)
        {
            Label.Scroll = 0;
            return;
        }

        // Restarts the blink, so the caret is visible right after a key or a click.
        lastEditTime = Host.Time.UnscaledTime;
        cursor.Span = (editor.SelectionStart, editor.SelectionEnd);
        // One graphic serves as both caret and selection, and only its span and colour tell them
        // apart.
        cursor.Color = editor.Caret == editor.Anchor ? CaretColor ?? Label.Color : SelectionColor;
        cursor.Reveal(editor.Caret);
        cursor.SetVerticesDirty();
    }
}
