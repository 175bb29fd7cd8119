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
        new("Mouse", "Aim"),
        new("Left button", "Trigger or pinch"),
        new("Right drag", "Turn your head"),
        new("Middle drag", "Trigger and grip: turn a story"),
        new("Wheel", "Thumbstick"),
        new("Ctrl + wheel", "Zoom the view"),
        new("Escape", "Back button"),
        new("Enter", "Primary button"),
        new("Tab", "Next pointer: controllers, hands"),
        new("F1", "Show or hide these controls"),
        new("F2", "Recentre"),
        new("F3", "Take the headset off, put it on"),
        new("F4", "Pause, resume"),
        new("F5", "Report button: a story's comments"),
        new("F6", "One eye or both"),
    ];

    private static readonly string[] PointerNames = ["Right controller", "Left controller", "Right hand", "Left hand"];

    private readonly SimulatedSession session = new();
    private readonly SimulatedDisplay display;
    private readonly SimulatedHead head;
    private readonly SimulatedPointers pointers;
    private readonly SimulatedCompositor compositor;
    private readonly HeadsetPicture picture;
    private bool isWorn = true;
    private bool isPaused;

    public SimulatedHeadset(EngineHost host, bool showBothEyes = false)
        : base(host, new Vector2(1600, 900), Controls)
    {
        display = new SimulatedDisplay(host.Screen, session);
        head = new SimulatedHead(host, session) { ShowsBothEyes = showBothEyes };
        pointers = new SimulatedPointers(host.Input);
        compositor = new SimulatedCompositor(session);
        picture = new HeadsetPicture(host, head, compositor);
        host.Scene.AddChild(new Node("XR Session")).Add(session);
        host.Services.Add<IXrSession>(session);
        host.Services.Add<IHeadset>(session);
        host.Services.Add<IXrDisplay>(display);
        host.Services.Add<IXrTracking>(head);
        host.Services.Add<IHandTracking>(pointers);
        host.Services.Add<ICompositor>(compositor);
        host.Services.Add<IBoundary>(compositor);
        host.On(FramePhase.Render, compositor.Submit);
    }

    public PointerKind Pointer => pointers.Held;

    /// <summary>The latest pulse that either controller was asked for.</summary>
    public HapticImpulse? LastHaptic => pointers.LastHaptic;

    /// <summary>How far a right drag turns the head.</summary>
    public float DegreesPerPixel => head.DegreesPerPixel;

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

        picture.AddScreenCanvases(frame);
    }

    protected override void Update(Key key)
    {
        Handle(key);
        session.Follow(isWorn, isPaused || Input.IsWindowMinimized, Input.IsWindowFocused);
        display.Update();
        head.Update(Input);
        pointers.Update(Input, key, head.Pose, session.HasInputFocus ? head.RayThrough(Input.Position) : null, Host.Time.DeltaTime);
        Overlay.Status = !isWorn ? "The headset is off. F3 puts it on." : isPaused ? "Paused. F4 resumes." : null;
    }

    private void Handle(Key key)
    {
        switch (key)
        {
            case Key.Tab:
                pointers.Held = (PointerKind)(((int)pointers.Held + 1) % PointerNames.Length);
                Overlay.Announce(PointerNames[(int)pointers.Held]);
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
                Host.Services.Find<SimulatedMetaPlatform>()?.PressReportButton();
                break;
            case Key.F6:
                head.ShowsBothEyes = !head.ShowsBothEyes;
                break;
        }
    }
}
