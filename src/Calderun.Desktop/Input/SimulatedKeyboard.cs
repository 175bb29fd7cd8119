/*
 * Passes desktop typing to the engine's text keyboard and reports the outcome as a keyboard
 * session. Take forwards the frame's text and edit key, and Enter or Escape also ends the session
 * that Open returned last. Until an ending is recorded, a session's status comes from the focus of
 * its field.
 */
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Input;

namespace Calderun.Desktop.Input;

/// <summary>The desktop's own keyboard in the role of the on-screen one: it types into the focused field.</summary>
internal sealed class SimulatedKeyboard(EngineHost host) : ISystemKeyboard
{
    private readonly TextKeyboard keyboard = host.Ui.Keyboard;
    private Session? session;

    public bool IsVisible => keyboard.IsShown;

    public Rect Area { get; set; }

    public IKeyboardSession Open(string text, string placeholder, int characterLimit) => session = new Session(keyboard.Field, text);

    /// <summary>Hands this frame's typing to the focused field. True when the field took the key too.</summary>
    public bool Take(DesktopInput input)
    {
        // False leaves the key to the caller, since no field is there to take it.
        if (!keyboard.IsShown)
        {
            return false;
        }

        // Text goes in before the key. Text alone still returns false, because the result speaks
        // only of the key.
        if (input.Text.Length > 0)
        {
            keyboard.Type(input.Text);
        }

        if (EditKeyOf(input.Stroke.Key) is not { } key)
        {
            return false;
        }

        if (key is EditKey.Enter or EditKey.Escape)
        {
            // Recorded before the key is pressed, so whatever the press sets off already reads
            // Done or Canceled.
            session?.End(key == EditKey.Enter ? KeyboardStatus.Done : KeyboardStatus.Canceled);
        }

        keyboard.Press(key, input.Stroke.Shift);
        return true;
    }

    /// <summary>
    /// Keys that mean nothing to a field, such as Tab, F1 or None, give null, and Take then returns
    /// false.
    /// </summary>
    private static EditKey? EditKeyOf(Key key) => key switch
    {
        Key.Left => EditKey.Left,
        Key.Right => EditKey.Right,
        Key.Home => EditKey.Home,
        Key.End => EditKey.End,
        Key.Backspace => EditKey.Backspace,
        Key.Delete => EditKey.Delete,
        Key.Enter => EditKey.Enter,
        Key.Escape => EditKey.Escape,
        Key.A => EditKey.SelectAll,
        Key.C => EditKey.Copy,
        Key.X => EditKey.Cut,
        Key.V => EditKey.Paste,
        _ => null,
    };

    private sealed class Session(InputField? input, string initialText) : IKeyboardSession
    {
        private KeyboardStatus? ending;

        public string Text => input?.Text ?? initialText;

        public KeyboardStatus Status => ending ?? (input is { IsFocused: true } ? KeyboardStatus.Visible : KeyboardStatus.LostFocus);

        /// <summary>
        /// The first ending stays: a Close after Enter leaves the status at Done.
        /// </summary>
        public void End(KeyboardStatus status) => ending ??= status;

        public void Close()
        {
            // Comes before the loss of focus, so the status goes to Canceled without passing
            // through LostFocus.
            End(KeyboardStatus.Canceled);
            input?.Unfocus();
        }
    }
}
