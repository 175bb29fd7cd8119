using System.Numerics;
using Calderun.Desktop.Input;
using Raylib_cs;

namespace Calderun.Desktop.Windowing;

/// <summary>Turns what the window reports into queued input.</summary>
internal sealed class WindowInputReader(DesktopInput input)
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = new(
        Enum.GetValues<Key>().Where(key => key != Key.None).ToDictionary(key => Enum.Parse<KeyboardKey>(key.ToString())))
    {
        [KeyboardKey.KpEnter] = Key.Enter,
    };

    private static readonly KeyboardKey[] RepeatingKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    // Without a window manager nobody hands the focus back, so the window keeps it.
    private readonly bool canLoseFocus = !X11.IsUsed || X11.HasWindowManager();
    private Vector2 position;
    private MouseButtons buttons;
    private bool control;
    private bool shift;

    public void Poll()
    {
        var pressedMeanwhile = X11.IsUsed ? X11.PeekPendingPresses() : MouseButtons.None;
        Raylib.PollInputEvents();
        input.IsWindowFocused = !canLoseFocus || Raylib.IsWindowFocused();
        input.IsWindowMinimized = Raylib.IsWindowMinimized();
        ReadText();
        ReadKeys();
        ReadMouse(pressedMeanwhile);

        // Read last: a modifier that was let go since the last frame still applies to what was pressed with it.
        control = IsDown(KeyboardKey.LeftControl) || IsDown(KeyboardKey.RightControl) || IsDown(KeyboardKey.LeftSuper);
        shift = IsDown(KeyboardKey.LeftShift) || IsDown(KeyboardKey.RightShift);
    }

    private static bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    private static MouseButtons Held(MouseButton button, MouseButtons flag) => Raylib.IsMouseButtonDown(button) ? flag : MouseButtons.None;

    private void ReadText()
    {
        while (Raylib.GetCharPressed() is var codePoint and not 0)
        {
            input.Type(char.ConvertFromUtf32(codePoint));
        }
    }

    private void ReadKeys()
    {
        while ((KeyboardKey)Raylib.GetKeyPressed() is var key and not KeyboardKey.Null)
        {
            control |= key is KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper;
            shift |= key is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            Press(key);
        }

        foreach (var key in RepeatingKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key) && !input.HasPendingEvents)
            {
                Press(key);
            }
        }
    }

    private void Press(KeyboardKey pressed)
    {
        if (Keys.TryGetValue(pressed, out var key) && (control || key is not (Key.A or Key.C or Key.V or Key.X)))
        {
            input.Press(new KeyStroke(key, control, shift));
        }
    }

    private void ReadMouse(MouseButtons pressedMeanwhile)
    {
        if (Raylib.GetMousePosition() is var current && current != position)
        {
            position = current;
            input.MoveTo(new Vector2(current.X + 0.5f, Raylib.GetScreenHeight() - current.Y - 0.5f));
        }

        SetButtons(buttons & ~pressedMeanwhile);
        SetButtons(buttons | pressedMeanwhile);
        SetButtons(
            Held(MouseButton.Left, MouseButtons.Left)
            | Held(MouseButton.Right, MouseButtons.Right)
            | Held(MouseButton.Middle, MouseButtons.Middle));
        if (Raylib.GetMouseWheelMoveV() is var wheel && wheel != Vector2.Zero)
        {
            input.TurnWheel(wheel with { X = -wheel.X }, control);
        }
    }

    private void SetButtons(MouseButtons held)
    {
        if (held != buttons)
        {
            buttons = held;
            input.SetButtons(held);
        }
    }
}
