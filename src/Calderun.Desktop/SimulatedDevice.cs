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
    private readonly SimulatedKeyboard keyboard;
    private (int Width, int Height)? windowSizeRequest;

    protected SimulatedDevice(EngineHost host, Vector2 usualWindowSize, IReadOnlyList<ControlHelp> controls)
    {
        Host = host;
        keyboard = new SimulatedKeyboard(host);
        Overlay = host.Scene.AddChild(new Node("Desktop Overlay")).Add(new HelpOverlay(usualWindowSize, controls));
        host.Services.Add<ISystemKeyboard>(keyboard);
        host.On(FramePhase.Input, ReadInput);
    }

    public EngineHost Host { get; }

    public DesktopInput Input { get; } = new();

    public HelpOverlay Overlay { get; }

    /// <summary>The pixels that the device says its keyboard covers; none unless it sets them.</summary>
    protected Rect KeyboardArea { get => keyboard.Area; set => keyboard.Area = value; }

    /// <summary>The window pixel, from the bottom left, at which a world point is seen; none when it is out of view.</summary>
    public abstract Vector2? WindowPointOf(Vector3 world);

    /// <summary>Says what the window shows after the host's latest frame.</summary>
    public abstract void Compose(Frame frame);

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
