/*
 * Polls the playback status each frame and draws it as a spinner or a failure panel on one canvas
 * in the encounter's space. OnUpdate first builds the canvas, as soon as a status, a main camera
 * and an encounter root exist, then applies the timeout, reads the snapshot and lets the policy
 * choose visibility and alpha. The panel's buttons go back to the status as retry and exit
 * requests. ConfigureRuntime must supply the status before anything is drawn, and the spatial
 * authority must be attached before OnStart.
 */
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Spatial;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Player.Status;

/// <summary>Shows a spinner while playback waits and a panel when it has failed. It also fails a wait that lasts too long.</summary>
public sealed class ProgressivePlaybackStatusView : Component, IPlaybackRecoveryControls
{
    private const double TimeoutSeconds = 10;
    private const int SortingOrder = 200;

    private static readonly Vector3 EncounterCenter = new(0, 0, 1.2f);

    private readonly PlaybackStatusPresentationPolicy policy = new();
    private readonly CanvasGroup spinner = new() { Interactable = false, BlocksRaycasts = false };
    private readonly PlaybackFailurePanel failure;
    private ProgressivePlaybackStatus? status;
    private CalderunBootstrap? bootstrap;
    private EncounterSpatialAuthority? encounterAuthority;
    private RectNode? canvas;
    /// <summary>
    /// The sequence number of the snapshot whose message was last written.
    /// </summary>
    private long failureCopySequence = -1;

    /// <summary>
    /// The panel needs this object's own methods as callbacks, which a field initializer cannot
    /// refer to, so it is made here.
    /// </summary>
    public ProgressivePlaybackStatusView() => failure = new(RequestRetry, RequestReturn);

    public void ConfigureRuntime(ProgressivePlaybackStatus status, CalderunBootstrap? bootstrap)
    {
        ArgumentNullException.ThrowIfNull(status);
        (this.status, this.bootstrap) = (status, bootstrap);
    }

    /// <summary>The panels stand in the encounter's space, and appear once it has an origin.</summary>
    public void AttachEncounterSpatialAuthority(EncounterSpatialAuthority? authority) => encounterAuthority = authority;

    public bool OwnsRecoveryTarget(Node target) => target.IsWithin(failure);

    public void RequestRetry() => status?.RequestRetry();

    public void RequestReturn() => status?.RequestExit();

    protected override void OnStart() => RequirePart(encounterAuthority, nameof(EncounterSpatialAuthority));

    protected override void OnUpdate()
    {
        // BuildVisuals returns null while the camera or the encounter root is missing, so this
        // tries again each frame until it succeeds, and then keeps the result.
        canvas ??= status is null ? null : BuildVisuals();
        if (status is null || canvas is null)
        {
            return;
        }

        var now = Host.Time.RealTime;
        // Runs before Current is read, so a wait that fails now is drawn as failed in this same
        // frame.
        status.Timeout(now, TimeoutSeconds);
        var snapshot = status.Current;
        var (visible, alpha) = policy.Evaluate(snapshot, now);
        var hasFailed = snapshot.State == ProgressivePlaybackState.Failed;
        // A failed state never shows the spinner, so spinner and failure panel exclude each other.
        if (Show(spinner, visible && !hasFailed, alpha))
        {
            spinner.Node.LocalRotation = ProgressiveLoadingSpinnerGraphic.RotationAt(now);
        }

        // Portal viewing answers its failures itself, by going on to the next clip.
        if (Show(failure.Group, visible && hasFailed && bootstrap is not { IsPortalViewing: true }, alpha))
        {
            ApplyFailurePresentation(snapshot);
        }

        // With neither of them on, the whole canvas goes off, including its raycaster and its
        // compositor layer.
        canvas.SetActive(spinner.Node.ActiveSelf || failure.ActiveSelf);
    }

    /// <summary>
    /// The canvas hangs under the encounter root, so it is destroyed explicitly together with this
    /// view.
    /// </summary>
    protected override void OnDestroy() => canvas?.Destroy();

    private static bool Show(CanvasGroup group, bool shown, float alpha)
    {
        group.Alpha = shown ? alpha : 0;
        group.Node.SetActive(shown);
        return shown;
    }

    private RectNode? BuildVisuals()
    {
        if (Host.MainCamera is null || encounterAuthority is not { EncounterRoot: { } encounter })
        {
            return null;
        }

        const float SpinnerSize = ProgressiveLoadingSpinnerGraphic.Size;
        var built = new RectNode("QORV Progressive Playback Spinner", Place.Size(failure.Width, failure.Height))
        {
            new Canvas { SortingOrder = SortingOrder },
            new GraphicRaycaster(),
            new OverlayCanvas(),
            Media3VovuriCompositorPanelLayer.CreateAboveVideo(VovuriCompositorPanelKind.StartupRecovery),
            new RectNode("Spinner", Place.Size(SpinnerSize, SpinnerSize)) { spinner, new ProgressiveLoadingSpinnerGraphic() },
            failure,
        };
        (built.LocalPosition, built.LocalScale) = (EncounterCenter, new Vector3(0.001f));
        return encounter.AddChild(built);
    }

    private void ApplyFailurePresentation(ProgressivePlaybackStatusSnapshot snapshot)
    {
        // The message is written once per sequence number, not each frame. The retry offer below
        // is renewed each frame, because it also depends on the app state.
        if (snapshot.Sequence != failureCopySequence)
        {
            failureCopySequence = snapshot.Sequence;
            failure.WriteCopy(Host.Strings);
        }

        // Retry needs a retryable failure and is withheld while the app is still moving into a
        // story.
        failure.OfferRetry(snapshot.Retryable && bootstrap is not { State: AppState.TransitionToStory });
    }
}
