/*
 * Builds the simulated session, display, head, pointers and compositor around one shared session,
 * and offers them to the host as its XR services. In each update a key press changes the worn,
 * paused, pointer or view state first; the session follows that state, and the display, head and
 * pointers are then updated in turn. The compositor takes up layers in the host's render phase,
 * and Compose draws the eyes only while the session is visible.
 */
using System.Numerics;
using Calderun.Desktop.Accounts;
using Calderun.Desktop.Graphics;
using Calderun.Desktop.Input;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Platform.Compositor;
using Calderun.Platform.Input;
using Calderun.Platform.Xr;

namespace Calderun.Desktop.Headset;

/// <summary>A headset with its controllers and hands. Making one gives a host every XR port, so it comes before the scene.</summary>
public sealed class SimulatedHeadset : SimulatedDevice
{
    private static readonly ControlHelp[] Controls =
    [
        new(new("Mouse", "鼠标"), new("Aim", "瞄准")),
        new(new("Left button", "左键"), new("Trigger or pinch", "扳机或捏合")),
        new(new("Right drag", "右键拖动"), new("Turn your head", "转动头部")),
        new(new("Middle drag", "中键拖动"), new("Trigger and grip: turn a story", "扳机加握持：转动故事")),
        new(new("Wheel", "滚轮"), new("Thumbstick", "摇杆")),
        new(new("Ctrl + wheel", "Ctrl + 滚轮"), new("Zoom the view", "缩放视图")),
        new(new("Escape", "Esc 键"), new("Back button", "返回键")),
        new(new("Enter", "回车键"), new("Primary button", "主按钮")),
        new(new("Tab", "Tab 键"), new("Next pointer: controllers, hands", "切换指针：手柄、双手")),
        new(new("F1", "F1"), new("Show or hide these controls", "显示或隐藏这些操作说明")),
        new(new("F2", "F2"), new("Recentre", "重新居中")),
        new(new("F3", "F3"), new("Take the headset off, put it on", "摘下或戴上头显")),
        new(new("F4", "F4"), new("Pause, resume", "暂停、继续")),
        new(new("F5", "F5"), new("Report button: a story's comments", "举报键：故事的评论")),
        new(new("F6", "F6"), new("One eye or both", "单眼或双眼")),
    ];

    /// <summary>
    /// Indexed by the numeric value of PointerKind, so the order must match that enum. The length
    /// also sets where Tab wraps round.
    /// </summary>
    private static readonly Wording[] PointerNames =
        [new("Right controller", "右手柄"), new("Left controller", "左手柄"), new("Right hand", "右手"), new("Left hand", "左手")];

    private static readonly Wording HeadsetOff = new("The headset is off. F3 puts it on.", "头显已摘下。按 F3 戴上。");

    private readonly SimulatedSession session = new();
    private readonly SimulatedDisplay display;
    private readonly SimulatedHead head;
    private readonly SimulatedPointers pointers;
    private readonly SimulatedCompositor compositor;
    private readonly HeadsetPicture picture;
    /// <summary>
    /// Starts true, so the headset is worn from the first update; F3 flips it.
    /// </summary>
    private bool isWorn = true;
    private bool isPaused;

    /// <summary>
    /// Construction order matters: the session goes into the display, head and compositor, and the
    /// picture needs the finished head and compositor.
    /// </summary>
    public SimulatedHeadset(EngineHost host, bool showBothEyes = false)
        : base(host, new Vector2(1600, 900), Controls)
    {
        display = new SimulatedDisplay(host.Screen, session);
        head = new SimulatedHead(host, session) { ShowsBothEyes = showBothEyes };
        pointers = new SimulatedPointers(host.Input);
        compositor = new SimulatedCompositor(session);
        picture = new HeadsetPicture(host, head, compositor);
        // The session is also a component in the scene, under a node of its own, besides being a
        // service.
        host.Scene.AddChild(new Node("XR Session")).Add(session);
        host.Services.Add<IXrSession>(session);
        host.Services.Add<IHeadset>(session);
        host.Services.Add<IXrDisplay>(display);
        host.Services.Add<IXrTracking>(head);
        host.Services.Add<IHandTracking>(pointers);
        // One object answers for both layers and boundary, because whether the boundary may be
        // suppressed depends on the compositor's passthrough setting.
        host.Services.Add<ICompositor>(compositor);
        host.Services.Add<IBoundary>(compositor);
        host.On(FramePhase.Render, compositor.Submit);
    }

    public PointerKind Pointer => pointers.Held;

    /// <summary>The latest pulse that either controller was asked for.</summary>
    public HapticImpulse? LastHaptic => pointers.LastHaptic;

    /// <summary>How far a right drag turns the head.</summary>
    public float DegreesPerPixel => head.DegreesPerPixel;

    /// <summary>
    /// Gives a position in window pixels, measured in the left eye's view even when both eyes are
    /// shown. The result is null for a point behind the viewer or outside that view. Without a main
    /// camera the head's own pose is used.
    /// </summary>
    public override Vector2? WindowPointOf(Vector3 world)
    {
        var view = head.ViewOf(Eye.Left, Host.MainCamera?.Centre.Pose ?? head.Pose);
        var point = view.Viewpoint.WorldToViewport(world);
        return point.Z > 0 && Rect.Unit.Contains(point.XY) ? point.XY * new Vector2(view.Viewport.Width, view.Viewport.Height) : null;
    }

    public override void Compose(Frame frame)
    {
        if (session.IsVisible)
        {
            picture.AddEyes(frame);
        }

        // Added last, so these canvases lie over the eyes' picture, and added even when the
        // session is not visible.
        picture.AddScreenCanvases(frame);
    }

    protected override void Update(Key key)
    {
        // Handled first, so that a key which takes the headset off or pauses it counts in this
        // same update.
        Handle(key);
        // A minimized window counts as a pause, but leaves isPaused as it was, so restoring the
        // window does not undo a pause made with F4.
        session.Follow(isWorn, isPaused || Input.IsWindowMinimized, Input.IsWindowFocused);
        display.Update();
        head.Update(Input);
        // Comes after head.Update, so the pointers get this update's head pose and zoom. Without
        // input focus they receive no ray.
        pointers.Update(Input, key, head.Pose, session.HasInputFocus ? head.RayThrough(Input.Position) : null, Host.Time.DeltaTime);
        // A headset that is off takes precedence over a pause, so only one status shows; null
        // means there is none.
        Overlay.Status = !isWorn ? HeadsetOff.In(IsChinese) : isPaused ? Paused.In(IsChinese) : null;
    }

    private void Handle(Key key)
    {
        switch (key)
        {
            case Key.Tab:
                // Steps to the next pointer and wraps: with four names, 3 + 1 = 4 leaves remainder
                // 0, the first one.
                pointers.Held = (PointerKind)(((int)pointers.Held + 1) % PointerNames.Length);
                Overlay.Announce(PointerNames[(int)pointers.Held].In(IsChinese));
                break;
            case Key.F2:
                head.Recentre();
                break;
            case Key.F3:
                isWorn = !isWorn;
                break;
            case Key.F4:
                isPaused = !isPaused;
                break;
            case Key.F5:
                // Looked up at each press, and the key does nothing when no such service is found.
                Host.Services.Find<SimulatedMetaPlatform>()?.PressReportButton();
                break;
            case Key.F6:
                head.ShowsBothEyes = !head.ShowsBothEyes;
                break;
        }
    }
}
