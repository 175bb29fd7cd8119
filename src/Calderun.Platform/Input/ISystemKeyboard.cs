using Calderun.Engine.Maths;

namespace Calderun.Platform.Input;

/// <summary>Whether a keyboard is still open, and if not, how it was closed.</summary>
public enum KeyboardStatus
{
    Visible,
    Done,
    Canceled,
    LostFocus,
}

/// <summary>The device's on-screen keyboard.</summary>
public interface ISystemKeyboard
{
    bool IsVisible { get; }

    /// <summary>The screen pixels that the keyboard covers.</summary>
    Rect Area { get; }

    /// <summary>Opens the keyboard on one line of text; a limit of 0 means none.</summary>
    IKeyboardSession Open(string text, string placeholder, int characterLimit);
}

/// <summary>One opening of the system keyboard.</summary>
public interface IKeyboardSession
{
    string Text { get; }

    KeyboardStatus Status { get; }

    void Close();
}
