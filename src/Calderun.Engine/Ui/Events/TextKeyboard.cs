using Calderun.Engine.Ui.Controls;

namespace Calderun.Engine.Ui.Events;

/// <summary>The keys that edit text rather than add to it.</summary>
public enum EditKey
{
    Left,
    Right,
    Home,
    End,
    Backspace,
    Delete,
    Enter,
    Escape,
    SelectAll,
    Copy,
    Cut,
    Paste,
}

/// <summary>The device's clipboard.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>Where the device delivers typing. The keyboard is shown while an input field holds it.</summary>
public sealed class TextKeyboard
{
    public InputField? Field { get; internal set; }

    public bool IsShown => Field is not null;

    /// <summary>Until the device supplies its own, copied text stays inside the application.</summary>
    public IClipboard Clipboard { get; set; } = new LocalClipboard();

    public void Type(string text) => Field?.Type(text);

    public void Press(EditKey key, bool extendSelection = false) => Field?.Press(key, extendSelection);

    private sealed class LocalClipboard : IClipboard
    {
        public string Text { get; set; } = "";
    }
}
