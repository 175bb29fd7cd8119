/*
 * Runs the opening from one clock: OnCreate blackens the eye camera and holds back the compositor,
 * portal and panels, OnStart starts the clock and the sound, and OnUpdate passes each timeline
 * frame to the lights and caption. It ends in two steps, since the hold is released when the
 * timeline completes, but the camera is restored only when passthrough has faded in as well. One
 * controller is registered per host; a duplicate or an invalid configuration disables the
 * component before it darkens or holds anything.
 */
using Calderun.Engine.Audio;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Presence;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Video.Compositor;

namespace Calderun.Runtime.Headset.Startup;

/// <summary>Plays the five seconds with which the application opens, and holds back everything else until they are over.</summary>
public sealed class QorvStartupSequenceController : Component
{
    /// <summary>
    /// Fixes the anchor just before the lights show: by default at 0.5 - 0.05 = 0.45 s, while its
    /// node is still inactive.
    /// </summary>
    private const float AnchorLeadSeconds = 0.05f;
    private const float Transparent = 0.0001f;

    /// <summary>
    /// Null until the camera is darkened and again after it is restored, so a second RestoreCamera
    /// leaves the camera as it is.
    /// </summary>
    private (CameraClearMode Mode, Color Color)? savedClear;
    private double startedAt;
    /// <summary>
    /// In seconds since the start; -1 while passthrough is not submitted.
    /// </summary>
    private float revealStartedAt = -1;
    private bool presentationOwned;

    /// <summary>True when the sequence begins to hold everything back, false when it lets go.</summary>
    public event Action<bool>? PresentationHeldChanged;

    public QorvStartupSequenceConfig Config { get; init; } = QorvStartupSequenceConfig.ProductDefault;

    public required Camera EyeCamera { get; init; }

    public required Media3OvrSingleOwnerRuntime CompositorOwner { get; init; }

    public Media3VovuriCompositorUiRuntime? CompositorUi { get; init; }

    public required EnginePortalPresenceRuntime PortalPresentation { get; init; }

    /// <summary>A group above all panels, which keeps them from being seen or clicked however early they are ready.</summary>
    public CanvasGroup? Panels { get; init; }

    /// <summary>Carries the lights and the caption.</summary>
    public required Node StartupAnchor { get; init; }

    public required StartupLights Lights { get; init; }

    /// <summary>Its clip is the sting.</summary>
    public required AudioSource AudioSource { get; init; }

    public CanvasGroup? Caption { get; init; }

    public QorvStartupSequenceState CurrentState { get; private set; }

    public float SequenceDuration => Config.TotalSeconds;

    public bool HasAudio => AudioSource.Clip is not null;

    public bool IsWorldAnchorCaptured { get; private set; }

    public static QorvStartupSequenceController? Instance(EngineHost host) => host.Services.GetOrAdd<ActiveSequence>().Controller;

    protected override void OnCreate()
    {
        // Comes before the checks, so that the lights and caption stay hidden when the sequence is
        // skipped too.
        StartupAnchor.SetActive(false);
        // Claims the slot only if it is empty: the first controller created on this host wins, and
        // a later one finds another reference there.
        if ((Host.Services.GetOrAdd<ActiveSequence>().Controller ??= this) != this)
        {
            Host.Log.Warning("QORV_STARTUP duplicate=true action=disable_duplicate");
            Enabled = false;
        }
        else if (!Config.IsValid)
        {
            Host.Log.Error("QORV_STARTUP configuration=invalid action=skip");
            Enabled = false;
        }
        else
        {
            // Nothing here turns the caption's raycasts on again; Animate raises only its alpha,
            // so it can be seen without catching clicks.
            Conceal(Caption, true);
            savedClear = (EyeCamera.ClearMode, EyeCamera.BackgroundColor);
            Darken(1);
            HoldPresentation(true);
        }
    }

    protected override void OnStart()
    {
        startedAt = Host.Time.RealTime;
        AudioSource.Play();
    }

    protected override void OnUpdate()
    {
        // Subtracts as double before narrowing, because a large clock value held as a float would
        // lose fractions of a second.
        var elapsed = (float)(Host.Time.RealTime - startedAt);
        var darkness = UpdateProtection(elapsed);
        if (CurrentState != QorvStartupSequenceState.Complete)
        {
            Animate(elapsed);
        }

        // Keeps running after the last phase while the view is dark. If passthrough arrives only
        // at 6 s, the 0.22 s fade ends at about 6.22 s, and the camera is restored then.
        if (CurrentState == QorvStartupSequenceState.Complete && darkness <= Transparent)
        {
            RestoreCamera();
            Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate must not free the slot or let go of what the registered controller holds.
        if (Instance(Host) == this)
        {
            HoldPresentation(false);
            RestoreCamera();
            Host.Services.GetOrAdd<ActiveSequence>().Controller = null;
        }
    }

    private static void Conceal(CanvasGroup? group, bool concealed)
    {
        if (group is not null)
        {
            (group.Alpha, group.BlocksRaycasts) = (concealed ? 0 : 1, !concealed);
        }
    }

    private float UpdateProtection(float elapsed)
    {
        var isRoomShown = CompositorOwner.IsPassthroughSubmitted;
        // Keeps the moment at which passthrough first appeared, so that the fade moves on. If
        // passthrough is lost, the view turns black at once and the next reveal starts a new fade.
        revealStartedAt = !isRoomShown ? -1 : revealStartedAt < 0 ? elapsed : revealStartedAt;
        var darkness =
            QorvStartupProtectionPolicy.ResolveEyeBufferAlpha(isRoomShown, elapsed, revealStartedAt, Config.PassthroughFadeSeconds);
        Darken(darkness);
        return darkness;
    }

    private void Animate(float elapsed)
    {
        if (!IsWorldAnchorCaptured && elapsed >= Config.SceneReadySeconds - AnchorLeadSeconds)
        {
            CaptureAnchor();
        }

        var frame = QorvStartupSequenceTimeline.Evaluate(elapsed, Config);
        CurrentState = frame.State;
        Lights.Apply(frame, elapsed, Config);
        Caption?.Alpha = frame.TaglineAlpha;
        StartupAnchor.SetActive(frame.State is not (QorvStartupSequenceState.SceneReady or QorvStartupSequenceState.Complete));
        HoldPresentation(frame.State != QorvStartupSequenceState.Complete);
    }

    private void CaptureAnchor()
    {
        var eye = EyeCamera.Node;
        var level = Vector3.ProjectOnPlane(eye.Forward, Vector3.Up);
        // Levels the gaze so that the anchor stands upright at eye height. When the eye looks
        // almost straight up or down, the level part is shorter than 0.1 and gives no steady
        // direction, so the gaze itself is used.
        var ahead = (level.LengthSquared() < 0.01f ? eye.Forward : level).Normalized;
        StartupAnchor.SetPositionAndRotation(eye.Position + (ahead * Config.AnchorDistanceMeters), Quaternion.LookRotation(ahead));
        IsWorldAnchorCaptured = true;
    }

    private void HoldPresentation(bool held)
    {
        // Animate calls this on each frame; without the check, the runtimes and listeners would be
        // told again every time.
        if (held == presentationOwned)
        {
            return;
        }

        // Set before anyone is told, so that a listener calling back with the same value returns
        // at once.
        presentationOwned = held;
        CompositorOwner.SetStartupPresentationSuppressed(held);
        CompositorUi?.SetStartupSuppressed(held);
        PortalPresentation.SetStartupPresentationSuppressed(held);
        Conceal(Panels, held);
        PresentationHeldChanged?.Invoke(held);
    }

    private void Darken(float alpha) =>
        (EyeCamera.ClearMode, EyeCamera.BackgroundColor) = (CameraClearMode.SolidColor, Color.Black.WithAlpha(alpha));

    private void RestoreCamera()
    {
        (EyeCamera.ClearMode, EyeCamera.BackgroundColor) = savedClear ?? (EyeCamera.ClearMode, EyeCamera.BackgroundColor);
        savedClear = null;
    }

    /// <summary>
    /// Kept in the host's services rather than in a static field, so that each host has its own
    /// sequence.
    /// </summary>
    private sealed class ActiveSequence
    {
        public QorvStartupSequenceController? Controller { get; set; }
    }
}
