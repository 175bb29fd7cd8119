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
    private readonly Material lensPass = LensPass("Lens", "#pragma blend opaque");
    private readonly Material filmLensPass = LensPass("FilmLens", "#pragma blend opaque\n#define FILM");
    private readonly Material clearGridFilmLensPass =
        LensPass("ClearGridFilmLens", "#pragma blend opaque\n#define FILM\n#define SHADES_VERTICES\n#define CLEAR_OF_RIM");
    private readonly Material rimGridFilmLensPass =
        LensPass("RimGridFilmLens", "#pragma blend opaque\n#define FILM\n#define SHADES_VERTICES");
    private readonly Material outsideFieldPass = LensPass("OutsideField", "#pragma blend opaque\n#define OUTSIDE_FIELD");
    private readonly Material overLensPass = LensPass("OverLens", "#pragma blend alpha\n#define OVER");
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

    public bool IsTriggerHeld { get; private set; }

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
        Optics.Describe(filmLensPass);
        Optics.Describe(clearGridFilmLensPass);
        Optics.Describe(rimGridFilmLensPass);
        Optics.Describe(overLensPass);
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
        (IsTriggerPressed, IsTriggerHeld) = (isPulled, host.Time.RealTime - triggeredAt >= HoldSeconds);
    }

    internal void AddEyes(Frame frame, SceneCollector scene, Camera camera, SeenVideos videos)
    {
        var (width, height) = (camera.PixelWidth / 2, camera.PixelHeight);
        View ViewOf(Eye eye) => new(new PixelRegion((int)eye * width, 0, width, height), camera.ViewpointOf(eye), eye);
        ReadOnlySpan<View> views = [ViewOf(Eye.Left), ViewOf(Eye.Right)];
        videos.Tell(views);

        var source = new PixelRegion(0, 0, 2 * width, height);
        var start = frame.Commands.Length;
        if (FilmAlongRays.FilmOf(host, camera) is { } film)
        {
            foreach (ref readonly var view in views)
            {
                scene.AddWorld(frame, camera, view, drawnElsewhere: film);
            }

            // Only what is drawn over the film, and blends over it, can be laid over it after the lenses have read it.
            var over = frame.Commands[start..];
            if (IsOnlyCanvases(over))
            {
                var parts = OnScreen(over, views);
                var isNearPole = FilmAlongRays.Describe([filmLensPass, clearGridFilmLensPass, rimGridFilmLensPass], film, camera, views);
                var reads = parts.Select(part => part.Read).ToArray();
                if (isNearPole)
                {
                    frame.AddPostPass(filmLensPass, source, reads: reads);
                }
                else
                {
                    // Most cells are clear of the rim, and skip working out how much it darkens them; those where the field shows
                    // nothing read no film.
                    frame.AddPostPass(clearGridFilmLensPass, source, Optics.ClearGrid, reads);
                    frame.AddPostPassPart(rimGridFilmLensPass, Optics.RimGrid);
                    frame.AddPostPassPart(outsideFieldPass, Optics.OutsideGrid);
                }

                foreach (var (shown, _) in parts)
                {
                    frame.AddPostPassPart(overLensPass, shown);
                }

                return;
            }

            frame.TruncateTo(start);
        }

        // One fill of both eyes is a clear of the whole picture, which costs far less than one of each half.
        frame.Fill(source, camera.ClearColor);
        foreach (ref readonly var view in views)
        {
            scene.AddWorld(frame, camera, view);
        }

        frame.AddPostPass(lensPass, source);
    }

    private static Material LensPass(string name, string header) => new(new Shader(name, header + "\n" + ShaderSources.Read("Lens.frag")));

    // Where each eye sees the canvases that lie over the film, and which part of the eyes' picture it reads there; the picture
    // need be read nowhere else.
    private List<(PixelRegion Shown, PixelRegion Read)> OnScreen(ReadOnlySpan<DrawCommand> canvases, ReadOnlySpan<View> views)
    {
        var parts = new List<(PixelRegion Shown, PixelRegion Read)>(views.Length);
        foreach (ref readonly var view in views)
        {
            var shown = default(PixelRegion);
            foreach (ref readonly var command in canvases)
            {
                var (min, max) = command.Canvas!.Bounds;
                if (command.Eye == view.Eye)
                {
                    shown = shown.Union(Optics.ScreenOf(Footprint.Of(new Box(min, max), command), view.Viewport, view.Eye));
                }
            }

            if (!shown.IsEmpty)
            {
                parts.Add((shown, Optics.PictureOf(shown, view.Viewport, view.Eye)));
            }
        }

        return parts;
    }

    private static bool IsOnlyCanvases(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var command in commands)
        {
            if (command.Canvas is null)
            {
                return false;
            }
        }

        return true;
    }

    private void Run(bool running)
    {
        (IsDisplayRunning, IsTriggerPressed, IsTriggerHeld, triggeredAt) = (running, false, false, null);
        buttons.SetActive(running);
        head.Reset();
        UpdateScreenParams();
    }
}
