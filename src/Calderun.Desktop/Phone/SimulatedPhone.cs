using System.Drawing;
using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Desktop.Input;
using Calderun.Desktop.Phone.Viewer;
using Calderun.Desktop.Video;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;

namespace Calderun.Desktop.Phone;

/// <summary>A phone whose screen is the window. Making one gives a host every phone port, so it comes before the scene.</summary>
public sealed class SimulatedPhone : SimulatedDevice
{
    // A phone on its side shows everything smaller, which a monitor's coarse pixels cannot afford.
    private static readonly Size UsualTurnedSize = new(1440, 720);

    private static readonly ControlHelp[] Controls =
    [
        new("Left button", "Touch; in VR, the viewer's trigger"),
        new("Right drag", "Turn your head in VR"),
        new("Drag up, down", "Next or previous person"),
        new("Drag in a film", "Look around"),
        new("Wheel", "Scroll"),
        new("Escape", "Back button"),
        new("F1", "Show or hide these controls"),
        new("F2, F3", "The viewer's gear and close buttons"),
        new("F4", "Pause, resume"),
    ];

    private readonly SceneCollector scene;
    private readonly PhoneSystemUi systemUi;
    private readonly SimulatedTouchscreen touchscreen;
    private readonly DesktopMobileVideo? video;
    private ScreenOrientation heldAs = ScreenOrientation.Portrait;
    private Size sizeWhenTurned;
    private bool isPaused;
    private bool wasMinimized;

    /// <param name="uprightSize">The screen in portrait, when not the usual one.</param>
    public SimulatedPhone(EngineHost host, Size? uprightSize = null)
        : base(host, new Vector2(640, 640), Controls)
    {
        var size = uprightSize ?? UsualUprightSize;
        sizeWhenTurned = uprightSize is null ? UsualTurnedSize : new Size(size.Height, size.Width);
        host.Screen.Orientation = heldAs;
        host.Screen.Resize(size.Width, size.Height);

        scene = new SceneCollector(host);
        systemUi = new PhoneSystemUi(host, new Vector2(UsualUprightSize.Width, UsualUprightSize.Height));
        touchscreen = new SimulatedTouchscreen(host);
        Camera = new SimulatedCamera(host, systemUi.Prompt);
        Viewer = new SimulatedViewer(host);
        host.Services.Add<IXrLoaderManager>(Viewer);
        host.Services.Add<IPhoneInput>(touchscreen);
        host.Services.Add<IPhoneSystem>(System);
        host.Services.Add<IDeviceCamera>(Camera);
        if (host.Services.Find<MpvVideo>() is { } mpv)
        {
            video = new DesktopMobileVideo(mpv);
            host.Services.Add<IMobileVideo>(video);
        }
    }

    public static Size UsualUprightSize { get; } = new(450, 900);

    public SimulatedPhoneSystem System { get; } = new();

    public SimulatedCamera Camera { get; }

    public SimulatedViewer Viewer { get; }

    /// <summary>Takes away the graphics memory of the video textures, as a phone does when its graphics context is lost.</summary>
    public void LoseGraphicsContext() => video?.LoseTargets();

    public override Vector2? WindowPointOf(Vector3 world) =>
        Host.MainCamera?.WorldToViewportPoint(world) is { Z: > 0 } point && Rect.Unit.Contains(point.XY)
            ? point.XY * Host.Screen.Size
            : null;

    public override void Compose(Frame frame)
    {
        Camera.AddTo(frame);
        if (Host.MainCamera is { IsStereo: true } eyes)
        {
            Viewer.AddEyes(frame, scene, eyes);
        }
        else if (Host.MainCamera is { } viewer)
        {
            frame.Fill(frame.Bounds, viewer.ClearColor);
            scene.AddWorld(frame, viewer, new View(frame.Bounds, viewer.Centre));
        }

        scene.AddScreenCanvases(frame);
    }

    protected override void Update(Key key)
    {
        isPaused ^= key == Key.F4;
        Host.SetPaused(isPaused || Input.IsWindowMinimized);

        // A phone may come back from the background without its graphics context.
        if (wasMinimized && !Input.IsWindowMinimized)
        {
            LoseGraphicsContext();
        }

        wasMinimized = Input.IsWindowMinimized;
        Overlay.Status = isPaused ? "Paused. F4 resumes." : Viewer.Hint;
        FollowOrientation();
        systemUi.Update();
        KeyboardArea = systemUi.KeyboardArea;
        Viewer.Update(Input, key);
        touchscreen.Update(Input, backPressed: key == Key.Escape && !systemUi.Prompt.ActiveSelf);
        Viewer.Feel(touchscreen.PrimaryTouch);
    }

    /// <summary>Turns the window, which keeps a size of its own for each way of holding the phone.</summary>
    private void FollowOrientation()
    {
        if (Host.Screen.Orientation != heldAs)
        {
            var size = sizeWhenTurned;
            (heldAs, sizeWhenTurned) = (Host.Screen.Orientation, new Size(Host.Screen.Width, Host.Screen.Height));
            RequestWindowSize(size.Width, size.Height);
        }
    }
}
