/*
 * Polls the window once a frame and passes keys, text, pointer, buttons and wheel on to a
 * DesktopInput. Keyboard and mouse each have two paths: a queue of events in the order they
 * happened, where one could be set up, or else the library's own queues and current state. Poll
 * reads keys before the wheel, because key presses update the modifiers that the wheel is sent
 * with. The modifier, position and button fields carry over from one poll to the next.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Calderun.Desktop.Input;
using Calderun.Engine.Hosting;
using Raylib_cs;

namespace Calderun.Desktop.Windowing;

/// <summary>Turns what the window reports into queued input.</summary>
internal sealed class WindowInputReader
{
    /// <summary>
    /// Pairs the keys by name, so each Key but None needs a KeyboardKey of the same name; without
    /// one, the parse throws and this class cannot be used.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> Keys = new(
        Enum.GetValues<Key>().Where(key => key != Key.None).ToDictionary(key => Enum.Parse<KeyboardKey>(key.ToString())))
    {
        [KeyboardKey.KpEnter] = Key.Enter,
    };

    private static readonly KeyboardKey[] RepeatingKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    // Without a window manager nobody hands the focus back, so the window keeps it.
    private readonly bool canLoseFocus = !X11.IsUsed || X11.HasWindowManager();
    private readonly ConcurrentQueue<MouseEvent>? mouseEvents = X11.IsUsed ? X11.WatchMouse() : null;
    private readonly ConcurrentQueue<KeyboardEvent>? keyboardEvents;
    private readonly DesktopInput input;
    private Vector2 position;
    private MouseButtons buttons;
    private bool control;
    private bool shift;

    public WindowInputReader(DesktopInput input, Log log)
    {
        this.input = input;
        if (X11.IsUsed)
        {
            X11.SpreadKeyPresses();
        }

        keyboardEvents = WindowKeyboard.Watch(out var whyNot);
        if (keyboardEvents is null && OperatingSystem.IsLinux())
        {
            log.Warning($"ENGINE_KEYBOARD_QUEUE_BOUNDED reason=\"{whyNot}\": keys typed faster than a frame may be lost");
        }
    }

    public void Poll()
    {
        // Refreshes the library's state, which the calls below depend on.
        Raylib.PollInputEvents();
        input.IsWindowFocused = !canLoseFocus || Raylib.IsWindowFocused();
        input.IsWindowMinimized = Raylib.IsWindowMinimized();
        if (keyboardEvents is null)
        {
            ReadKeys();
            // Takes the characters that ReadKeys did not match to a key press.
            ReadText();
        }
        else
        {
            ReadKeyboard(keyboardEvents);
        }

        ReadMouse();
        ReadWheel();

        // Read last: a modifier that was let go since the last frame still applies to what was pressed with it.
        control = IsDown(KeyboardKey.LeftControl) || IsDown(KeyboardKey.RightControl) || IsDown(KeyboardKey.LeftSuper);
        shift = IsDown(KeyboardKey.LeftShift) || IsDown(KeyboardKey.RightShift);
    }

    private static bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    /// <summary>
    /// The second range takes in the keypad's digits and operators but stops short of its Enter
    /// key.
    /// </summary>
    private static bool TypesCharacter(KeyboardKey key) =>
        key is (>= KeyboardKey.Space and < KeyboardKey.Escape) or (>= KeyboardKey.Kp0 and <= KeyboardKey.KpAdd);

    private static MouseButtons Held(MouseButton button, MouseButtons flag) => Raylib.IsMouseButtonDown(button) ? flag : MouseButtons.None;

    private void ReadKeyboard(ConcurrentQueue<KeyboardEvent> events)
    {
        while (events.TryDequeue(out var happened))
        {
            if (happened.IsCharacter)
            {
                // A code point above U+FFFF becomes a string of two chars, typed as one.
                input.Type(char.ConvertFromUtf32(happened.CodePoint));
            }
            else if (!happened.IsRepeat || (RepeatingKeys.Contains(happened.Key) && !input.HasPendingEvents))
            {
                NoteModifier(happened.Key);
                // Uses the modifiers recorded with the event itself, not the fields, which may
                // already reflect a later key.
                Press(happened.Key, happened.Control, happened.Shift);
            }
        }
    }

    // Where the library's queues are all there is, they hold a few keys and characters a frame.
    private void ReadText(int mostCharacters = int.MaxValue)
    {
        // The limit is tested first, so that no character is taken from the queue and then lost.
        while (mostCharacters-- > 0 && Raylib.GetCharPressed() is var codePoint and not 0)
        {
            input.Type(char.ConvertFromUtf32(codePoint));
        }
    }

    private void ReadKeys()
    {
        while ((KeyboardKey)Raylib.GetKeyPressed() is var key and not KeyboardKey.Null)
        {
            // The order matters: the modifier decides whether the key types a character, and that
            // text must be sent before the key itself.
            NoteModifier(key);
            ReadTextUpTo(key);
            Press(key, control, shift);
        }

        foreach (var key in RepeatingKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key) && !input.HasPendingEvents)
            {
                Press(key, control, shift);
            }
        }
    }

    // A modifier pressed since the last frame applies to the wheel turned this frame, even where it was let go again.
    private void NoteModifier(KeyboardKey key)
    {
        control |= key is KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper;
        shift |= key is KeyboardKey.LeftShift or KeyboardKey.RightShift;
    }

    // The library queues characters apart from keys, and a Backspace must not overtake, or trail, what was typed around it.
    private void ReadTextUpTo(KeyboardKey key)
    {
        // When a, Backspace and b come within one frame, the key A takes the first character,
        // Backspace takes none and B takes the second, which restores the order. Enter and Escape
        // instead take all the text that is waiting.
        if (key is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape)
        {
            ReadText();
        }
        else if (!control && TypesCharacter(key))
        {
            ReadText(mostCharacters: 1);
        }
    }

    private void Press(KeyboardKey pressed, bool control, bool shift)
    {
        // These four letters count as keys only together with control; otherwise they arrive as
        // text alone.
        if (Keys.TryGetValue(pressed, out var key) && (control || key is not (Key.A or Key.C or Key.V or Key.X)))
        {
            input.Press(new KeyStroke(key, control, shift));
        }
    }

    private void ReadMouse()
    {
        if (mouseEvents is null)
        {
            MoveTo(Raylib.GetMousePosition());
            SetButtons(
                Held(MouseButton.Left, MouseButtons.Left)
                | Held(MouseButton.Right, MouseButtons.Right)
                | Held(MouseButton.Middle, MouseButtons.Middle));
            return;
        }

        // Replays the events one by one, so a press and release between two polls both arrive,
        // each after the move to its position. With Left held, pressing Right gives both, and
        // releasing Left then leaves Right.
        while (mouseEvents.TryDequeue(out var happened))
        {
            MoveTo(happened.Position);
            SetButtons(happened.IsDown ? buttons | happened.Button : buttons & ~happened.Button);
        }
    }

    private void ReadWheel()
    {
        if (Raylib.GetMouseWheelMoveV() is var wheel && wheel != Vector2.Zero)
        {
            // Here control is still the last poll's value plus anything pressed since.
            input.TurnWheel(wheel with { X = -wheel.X }, control);
        }
    }

    private void MoveTo(Vector2 fromTopLeft)
    {
        if (fromTopLeft != position)
        {
            position = fromTopLeft;
            // Moves the origin to the bottom left and aims at the pixel's centre: in a window 600
            // high, (10, 0) becomes (10.5, 599.5) and (10, 599) becomes (10.5, 0.5).
            input.MoveTo(new Vector2(position.X + 0.5f, Raylib.GetScreenHeight() - position.Y - 0.5f));
        }
    }

    private void SetButtons(MouseButtons held)
    {
        // Passes on changes only, since the polled path calls this every frame.
        if (held != buttons)
        {
            buttons = held;
            input.SetButtons(held);
        }
    }
}
