/*
 * Runs a phone in a desktop window. The constructor sizes the host's screen and registers the
 * services for touch, system, camera, viewer and, given an mpv player, video. Update passes the
 * window's input on to the pause, the orientation, the system bars, the viewer and the
 * touchscreen, in an order where later steps use what earlier ones set. Compose draws the world as
 * stereo eyes, as a film along the rays, or by a plain fill and the scene, then adds the screen
 * canvases.
 */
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
        new(new("Left button", "左键"), new("Touch; in VR, the viewer's trigger", "触摸；VR 中为眼镜的触发键")),
        new(new("Right drag", "右键拖动"), new("Turn your head in VR", "VR 中转动头部")),
        new(new("Drag up, down", "上下拖动"), new("Next or previous person", "下一个或上一个人物")),
        new(new("Drag in a film", "在影片中拖动"), new("Look around", "环顾四周")),
        new(new("Wheel", "滚轮"), new("Scroll", "滚动")),
        new(new("Escape", "Esc 键"), new("Back button", "返回键")),
        new(new("F1", "F1"), new("Show or hide these controls", "显示或隐藏这些操作说明")),
        new(new("F2, F3", "F2、F3"), new("The viewer's gear and close buttons", "眼镜的齿轮键和关闭键")),
        new(new("F4", "F4"), new("Pause, resume", "暂停、继续")),
    ];

    private readonly SceneCollector scene;
    private readonly SeenVideos videos;
    private readonly HeldFilm heldFilm;
    private readonly PhoneSystemUi systemUi;
    private readonly SimulatedTouchscreen touchscreen;
    private readonly DesktopMobileVideo? video;
    private ScreenOrientation heldAs = ScreenOrientation.Portrait;
    /// <summary>
    /// The size to request at the next turn. FollowOrientation exchanges it with the current one,
    /// so a window resized by hand gets that size back.
    /// </summary>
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
        videos = new SeenVideos(host);
        heldFilm = new HeldFilm(host);
        // Takes the usual size even when uprightSize differs, so the bars keep their proportion to
        // the width of whatever screen is used.
        systemUi = new PhoneSystemUi(host, new Vector2(UsualUprightSize.Width, UsualUprightSize.Height), IsChinese);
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

    /// <summary>
    /// Null without a main camera, and for a point behind it or outside its view. Otherwise the
    /// viewport point is scaled to pixels: (0.5, 0.5) on 450 by 900 gives (225, 450).
    /// </summary>
    public override Vector2? WindowPointOf(Vector3 world) =>
        Host.MainCamera?.WorldToViewportPoint(world) is { Z: > 0 } point && Rect.Unit.Contains(point.XY)
            ? point.XY * Host.Screen.Size
            : null;

    public override void Compose(Frame frame)
    {
        Camera.AddTo(frame);
        if (Host.MainCamera is { IsStereo: true } eyes)
        {
            Viewer.AddEyes(frame, scene, eyes, videos);
        }
        else if (Host.MainCamera is { } viewer)
        {
            var view = new View(frame.Bounds, viewer.Centre);
            videos.Tell([view]);
            if (heldFilm.TryAdd(frame, viewer, view) is { } film)
            {
                // The film already covers the frame, so nothing is cleared, and its renderer is
                // named to keep the scene from drawing it again.
                scene.AddWorld(frame, viewer, view, drawnElsewhere: film);
            }
            else
            {
                frame.Fill(frame.Bounds, viewer.ClearColor);
                scene.AddWorld(frame, viewer, view);
            }
        }

        scene.AddScreenCanvases(frame);
    }

    protected override void Update(Key key)
    {
        // F4 flips the flag and other keys leave it. A minimized window pauses without touching
        // it, so restoring the window returns to the state chosen before.
        isPaused ^= key == Key.F4;
        Host.SetPaused(isPaused || Input.IsWindowMinimized);

        // A phone may come back from the background without its graphics context.
        if (wasMinimized && !Input.IsWindowMinimized)
        {
            LoseGraphicsContext();
        }

        wasMinimized = Input.IsWindowMinimized;
        Overlay.Status = isPaused ? Paused.In(IsChinese) : Viewer.Hint?.In(IsChinese);
        FollowOrientation();
        systemUi.Update();
        KeyboardArea = systemUi.KeyboardArea;
        Viewer.Update(Input, key);
        // Escape is withheld from the application while the permission dialog is open, so it does
        // not go back beneath the question.
        touchscreen.Update(Input, backPressed: key == Key.Escape && !systemUi.Prompt.ActiveSelf);
        // Follows the touchscreen's update, so the viewer gets this update's touch and not the
        // last one's.
        Viewer.Feel(touchscreen.PrimaryTouch);
    }

    protected override void OnLanguageChanged() => systemUi.UseLanguage(IsChinese);

    /// <summary>Turns the window, which keeps a size of its own for each way of holding the phone.</summary>
    private void FollowOrientation()
    {
        if (Host.Screen.Orientation != heldAs)
        {
            // Read out first because the next line overwrites it with the current size. The first
            // turn from the usual 450 by 900 requests 1440 by 720, and turning back requests 450
            // by 900.
            var size = sizeWhenTurned;
            (heldAs, sizeWhenTurned) = (Host.Screen.Orientation, new Size(Host.Screen.Width, Host.Screen.Height));
            RequestWindowSize(size.Width, size.Height);
        }
    }
}
