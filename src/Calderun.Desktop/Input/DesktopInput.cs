using System.Numerics;

namespace Calderun.Desktop.Input;

/// <summary>The buttons of the mouse.</summary>
[Flags]
public enum MouseButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}

/// <summary>The keys that mean something besides the text they type.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    A,
    C,
    V,
    X,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
}

/// <summary>A key going down.</summary>
public readonly record struct KeyStroke(Key Key, bool Control = false, bool Shift = false);

/// <summary>
/// The mouse and keyboard. The window, or a test, queues what happens; <see cref="Advance"/> plays it back so that the
/// application sees every press and release in a frame of its own, however slow the frames are.
/// </summary>
public sealed class DesktopInput
{
    private readonly Queue<InputEvent> pending = new();

    private enum EventKind
    {
        Move,
        Wheel,
        Zoom,
        Text,
        Buttons,
        Key,
    }

    /// <summary>Window pixels from the bottom left; none until the mouse has been in the window.</summary>
    public Vector2? Position { get; private set; }

    public Vector2 Movement { get; private set; }

    public MouseButtons Buttons { get; private set; }

    /// <summary>Notches turned in this frame; up and right are positive.</summary>
    public Vector2 Wheel { get; private set; }

    /// <summary>Notches turned with Ctrl held.</summary>
    public float Zoom { get; private set; }

    public KeyStroke Stroke { get; private set; }

    public string Text { get; private set; } = "";

    public bool IsWindowFocused { get; set; } = true;

    public bool IsWindowMinimized { get; set; }

    public bool HasPendingEvents => pending.Count > 0;

    public bool IsDown(MouseButtons button) => (Buttons & button) != 0;

    public void MoveTo(Vector2 position) => pending.Enqueue(new(EventKind.Move, position));

    public void SetButtons(MouseButtons buttons) => pending.Enqueue(new(EventKind.Buttons, Buttons: buttons));

    public void TurnWheel(Vector2 notches, bool control = false) =>
        pending.Enqueue(new(control ? EventKind.Zoom : EventKind.Wheel, notches));

    public void Type(string text) => pending.Enqueue(new(EventKind.Text, Text: text));

    public void Press(KeyStroke stroke)
    {
        pending.Enqueue(new(EventKind.Key, Stroke: stroke));
        pending.Enqueue(new(EventKind.Key));
    }

    public void Advance()
    {
        (Movement, Wheel, Zoom, Stroke, Text) = (default, default, 0, default, "");
        if (pending.TryPeek(out var first) && first.NeedsOwnFrame)
        {
            Apply(pending.Dequeue());
            return;
        }

        while (pending.TryPeek(out var next) && !next.NeedsOwnFrame)
        {
            Apply(pending.Dequeue());
        }
    }

    private void Apply(InputEvent happened)
    {
        switch (happened.Kind)
        {
            case EventKind.Move:
                Movement += happened.Value - (Position ?? happened.Value);
                Position = happened.Value;
                break;
            case EventKind.Wheel:
                Wheel += happened.Value;
                break;
            case EventKind.Zoom:
                Zoom += happened.Value.Y;
                break;
            case EventKind.Text:
                Text += happened.Text;
                break;
            case EventKind.Buttons:
                Buttons = happened.Buttons;
                break;
            default:
                Stroke = happened.Stroke;
                break;
        }
    }

    private readonly record struct InputEvent(
        EventKind Kind, Vector2 Value = default, MouseButtons Buttons = default, KeyStroke Stroke = default, string Text = "")
    {
        public bool NeedsOwnFrame => Kind is EventKind.Buttons or EventKind.Key;
    }
}
