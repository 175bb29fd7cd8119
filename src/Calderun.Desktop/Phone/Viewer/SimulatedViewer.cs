using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Desktop.Input;
using Calderun.Desktop.Video;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Platform.Phone;
using Calderun.Storage;

namespace Calderun.Desktop.Phone.Viewer;

/// <summary>The cardboard plug-in on a desktop: two eyes through the stored viewer's lenses, on a head that the mouse turns.</summary>
public sealed class SimulatedViewer : IXrLoaderManager, ICardboardLoader
{
    // A click is one pull of the trigger, however many frames it lasts. Only a button that stays down holds the trigger.
    private const double HoldSeconds = 0.5;
    private const int MaximumRecordBytes = 64 * 1024;

    private static readonly Wording TurnHint = new("Drag with the right button to turn your head.", "按住右键拖动，转动头部。");

    private readonly EngineHost host;
    private readonly ViewerButtons buttons;
    private readonly MouseLook head = new();
    private readonly Material lensPass = new(new Shader("Lens", ShaderSources.Read("Lens.frag")));
    private LensOptics? optics;
    private bool hasTurned;
    private double? triggeredAt;

    internal SimulatedViewer(EngineHost host)
    {
        this.host = host;
        buttons = host.Scene.AddChild(new ViewerButtons(close: () => IsCloseButtonPressed = true, gear: () => IsGearButtonPressed = true));
    }

    public IXrLoader? ActiveLoader { get; private set; }

    public ViewerParameters Parameters { get; private set; } = ViewerParameters.Plain;

    public string ParametersPath => Path.Combine(host.Folders.Data, "viewer-device-params");

    public bool IsDisplayRunning { get; private set; }

    public IReadOnlyList<XrRenderPass> RenderPasses =>
        host.Screen.Stereo is { } eye ? [.. Enumerable.Repeat(new XrRenderPass(eye.EyeWidth, eye.EyeHeight, 1), 2)] : [];

    public Quaternion? CenterEyeRotation => IsDisplayRunning ? head.Rotation : null;

    public bool IsGearButtonPressed { get; private set; }

    public bool IsCloseButtonPressed { get; private set; }

    public bool IsTriggerPressed { get; private set; }

    /// <summary>How far a drag turns the head, so that the middle of the picture keeps up with the mouse.</summary>
    public float DegreesPerPixel => Scalar.RadiansToDegrees / Optics.PixelsPerTangent;

    /// <summary>Nothing on the screen says how to look around, so this does until the head has been turned.</summary>
    internal Wording? Hint => IsDisplayRunning && !hasTurned ? TurnHint : null;

    private LensOptics Optics => optics?.ScreenPixels == host.Screen.Size ? optics : optics = new LensOptics(Parameters, host.Screen.Size);

    public Task InitializeLoaderAsync(CancellationToken token)
    {
        ActiveLoader = this;
        return Task.CompletedTask;
    }

    public void DeinitializeLoader() => ActiveLoader = null;

    public void StartSubsystems() => Run(true);

    public void StopSubsystems() => Run(false);

    public bool WriteDeviceParams(ReadOnlySpan<byte> record)
    {
        if (ViewerParameters.Decode(record) is null)
        {
            return false;
        }

        try
        {
            AtomicFile.Write(ParametersPath, record);
            return true;
        }
        catch (Exception refused) when (refused is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // A record takes a few hundred bytes; one that cannot be read counts as none, as a damaged one does.
    private ViewerParameters? ReadStored()
    {
        try
        {
            return DataFile.Read(ParametersPath, MaximumRecordBytes) is { } record ? ViewerParameters.Decode(record) : null;
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void ReloadDeviceParams()
    {
        (Parameters, optics) = (ReadStored() ?? ViewerParameters.Plain, null);
        UpdateScreenParams();
    }

    public void UpdateScreenParams()
    {
        host.Screen.Stereo = IsDisplayRunning ? Optics.Stereo : null;
        Optics.Describe(lensPass);
    }

    /// <summary>Comes before the frame's touches reach the two buttons.</summary>
    internal void Update(DesktopInput input, Key key)
    {
        (IsGearButtonPressed, IsCloseButtonPressed) = (key == Key.F2, key == Key.F3);
        if (IsDisplayRunning && !host.IsPaused)
        {
            head.Update(input, DegreesPerPixel);
            hasTurned |= input.IsDown(MouseButtons.Right);
        }
    }

    /// <summary>A viewer's trigger touches the screen, so any touch beside the buttons is taken for it.</summary>
    internal void Feel(Touch touch)
    {
        var isPulled = IsDisplayRunning && touch.Phase == TouchPhase.Began && host.Ui.RaycastScreen(touch.Position) is null;
        triggeredAt = isPulled ? host.Time.RealTime : touch.IsPressed ? triggeredAt : null;
        IsTriggerPressed = isPulled || host.Time.RealTime - triggeredAt >= HoldSeconds;
    }

    internal void AddEyes(Frame frame, SceneCollector scene, Camera camera, SeenVideos videos)
    {
        var (width, height) = (camera.PixelWidth / 2, camera.PixelHeight);
        View ViewOf(Eye eye) => new(new PixelRegion((int)eye * width, 0, width, height), camera.ViewpointOf(eye), eye);
        ReadOnlySpan<View> views = [ViewOf(Eye.Left), ViewOf(Eye.Right)];
        videos.Tell(views);

        // One fill of both eyes is a clear of the whole picture, which costs far less than one of each half.
        var source = new PixelRegion(0, 0, 2 * width, height);
        frame.Fill(source, camera.ClearColor);
        foreach (ref readonly var view in views)
        {
            scene.AddWorld(frame, camera, view);
        }

        frame.AddPostPass(lensPass, source);
    }

    private void Run(bool running)
    {
        (IsDisplayRunning, IsTriggerPressed, triggeredAt) = (running, false, null);
        buttons.SetActive(running);
        head.Reset();
        UpdateScreenParams();
    }
}
