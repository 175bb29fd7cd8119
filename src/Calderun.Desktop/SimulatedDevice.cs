using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Desktop.Input;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Platform.Input;

namespace Calderun.Desktop;

/// <summary>A device played by a mouse, a keyboard and a window. Without the window it works the same, unseen.</summary>
public abstract class SimulatedDevice
{
    /// <summary>What the status line says while the device is paused.</summary>
    protected static readonly Wording Paused = new("Paused. F4 resumes.", "已暂停。按 F4 继续。");

    private readonly SimulatedKeyboard keyboard;
    private (int Width, int Height)? windowSizeRequest;

    protected SimulatedDevice(EngineHost host, Vector2 usualWindowSize, IReadOnlyList<ControlHelp> controls)
    {
        Host = host;
        keyboard = new SimulatedKeyboard(host);
        Overlay = host.Scene.AddChild(new Node("Desktop Overlay")).Add(new HelpOverlay(usualWindowSize, controls));
        Overlay.IsChinese = IsChinese = IsChineseLocale(host.SystemLocale);
        host.Services.Add<ISystemKeyboard>(keyboard);
        host.On(FramePhase.Input, ReadInput);
    }

    public EngineHost Host { get; }

    public DesktopInput Input { get; } = new();

    public HelpOverlay Overlay { get; }

    /// <summary>Whether the device's own texts are in Chinese. Until the application says otherwise, they follow the system.</summary>
    public bool IsChinese { get; private set; }

    /// <summary>The pixels that the device says its keyboard covers; none unless it sets them.</summary>
    protected Rect KeyboardArea { get => keyboard.Area; set => keyboard.Area = value; }

    /// <summary>The window pixel, from the bottom left, at which a world point is seen; none when it is out of view.</summary>
    public abstract Vector2? WindowPointOf(Vector3 world);

    /// <summary>Says what the window shows after the host's latest frame.</summary>
    public abstract void Compose(Frame frame);

    /// <summary>Speaks the language of the application's interface, given as a tag such as "en" or "zh-Hans".</summary>
    public void UseLanguage(string locale)
    {
        Overlay.IsChinese = IsChinese = IsChineseLocale(locale);
        OnLanguageChanged();
    }

    internal (int Width, int Height)? TakeWindowSizeRequest()
    {
        var request = windowSizeRequest;
        windowSizeRequest = null;
        return request;
    }

    /// <summary>Resizes the window, as turning a phone does.</summary>
    protected void RequestWindowSize(int width, int height)
    {
        windowSizeRequest = (width, height);
        Host.Screen.Resize(width, height);
    }

    /// <summary>Called at the start of each frame, with the key that went down unless a text field took it.</summary>
    protected abstract void Update(Key key);

    /// <summary>Puts the texts that the device draws itself into the language that <see cref="IsChinese"/> gives.</summary>
    protected virtual void OnLanguageChanged()
    {
    }

    private static bool IsChineseLocale(string locale) => locale.StartsWith("zh", StringComparison.OrdinalIgnoreCase);

    private void ReadInput()
    {
        Input.Advance();
        var key = keyboard.Take(Input) ? Key.None : Input.Stroke.Key;
        if (key == Key.F1)
        {
            Overlay.ToggleHelp();
        }

        Update(key);
    }
}
