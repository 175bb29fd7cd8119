/*
 * Chooses the moment and the pose at which the portal is placed, and which of its nodes are
 * active. WaitForPlaceAsync waits for the spatial authority's origin or, without an authority, for
 * a steadily tracked head. Anchor then turns the layout frame or the viewer's pose into transforms
 * for the window and the hemisphere. Request switches the nodes and remembers what was asked, so
 * that a change of suppression can apply the same request again.
 */
using Calderun.Engine.Rendering;
using Calderun.Platform.Xr;
using Calderun.Runtime.Headset.Spatial;

namespace Calderun.Runtime.Headset.Presence;

// Where the portal stands, and which of its nodes are seen.
public sealed partial class EnginePortalPresenceRuntime
{
    private const double HeadTrackingSeconds = 3;
    private const int StableHeadFrames = 3;

    private DegradedAvatar? avatar;
    /// <summary>
    /// The parts last asked for, kept unmasked while suppression hides them. Storing the masked
    /// value instead would leave nothing to show once suppression ends.
    /// </summary>
    private PortalParts requested;

    [Flags]
    private enum PortalParts
    {
        None = 0,
        Window = 1,
        Projection = 2,
        Avatar = 4,
    }

    /// <summary>The head; by default the main camera's node.</summary>
    public Node? Viewer
    {
        get => field ?? Host.MainCamera?.Node;
        set;
    }

    public OverviewLayoutFrame? LayoutFrame { get; private set; }

    public EncounterSpatialAuthority? SpatialAuthority { get; private set; }

    public bool IsStartupPresentationSuppressed { get; private set; }

    public void AttachStableLayoutFrame(OverviewLayoutFrame? frame) => LayoutFrame = frame;

    public void AttachEncounterSpatialAuthority(EncounterSpatialAuthority? authority) => SpatialAuthority = authority;

    /// <summary>Shows go on unseen while presentation is suppressed, and appear the moment it no longer is.</summary>
    public void SetStartupPresentationSuppressed(bool suppressed)
    {
        IsStartupPresentationSuppressed = suppressed;
        Request(requested);
    }

    private void Request(PortalParts parts)
    {
        requested = parts;
        var shown = IsStartupPresentationSuppressed ? PortalParts.None : parts;
        PortalRoot?.SetActive(shown.HasFlag(PortalParts.Window));
        PortalProjectionRoot?.SetActive(shown.HasFlag(PortalParts.Projection));
        avatar?.SetActive(shown.HasFlag(PortalParts.Avatar));
    }

    /// <summary>
    /// The fallback completes normally even when its time runs out, so completion does not prove
    /// that the head is tracked.
    /// </summary>
    private Task WaitForPlaceAsync(CancellationToken token) =>
        SpatialAuthority?.WaitUntilCurrentOriginCommittedAsync(token) ?? WaitForTrackedViewerAsync(token);

    private async Task WaitForTrackedViewerAsync(CancellationToken token)
    {
        var stableFrames = 0;
        // The condition counts as a side effect each time it is evaluated, and one untracked
        // reading starts it again: tracked, tracked, lost, tracked gives 1, 2, 0, 1.
        var isStable = await Host.WaitUntilAsync(
            () => (stableFrames = Host.Services.Find<IXrTracking>() is { IsHeadTracked: true } ? stableFrames + 1 : 0) >= StableHeadFrames,
            HeadTrackingSeconds,
            token);
        var pose = (Viewer?.Position ?? Vector3.Zero).Format();
        if (isStable)
        {
            Host.Log.Info($"QORV_PHASE03_HEAD_TRACKING_READY stableFrames={stableFrames} pose={pose}");
        }
        else
        {
            Host.Log.Warning($"QORV_PHASE03_HEAD_TRACKING_TIMEOUT seconds={HeadTrackingSeconds}.0; using current viewer pose={pose}");
        }
    }

    private void Anchor(PortalPresentationSettings settings)
    {
        // A viewer is required even when the layout frame supplies both origin and direction.
        var viewer = Viewer ?? throw new InvalidOperationException("Portal runtime requires the Main Camera/head transform.");
        // Both roots are taken as present here; RequireConfiguration is the check that establishes
        // it.
        var (window, projection) = (PortalRoot!, PortalProjectionRoot!);
        // The capture has to come before Origin and Forward are read below.
        LayoutFrame?.CaptureIfNeeded();
        var origin = LayoutFrame?.Origin ?? viewer.Position;
        var placement = PortalPlacement.For(settings, origin, LayoutFrame?.Forward ?? viewer.Forward);
        if (SpatialAuthority is null)
        {
            // The floor keeps the window visible at tiny scales: 1.8 m at scale 0.01 would be
            // 0.018 m and becomes 0.1 m, with a width of 0.05625 m at aspect 0.5625.
            var height = Math.Max(settings.personHeightMeters * settings.scale, 0.1f);
            window.SetPositionAndRotation(placement.Window.Position, placement.Window.Rotation);
            window.LocalScale = new Vector3(settings.aspect * height, height, 1);
        }
        else
        {
            // With an authority the window's transform is left alone and only the projection
            // moves, to the encounter root. Its rotation still comes from the placement. A missing
            // root or parent throws before any transform is written.
            origin = SpatialAuthority.EncounterRoot is { } root && projection.Parent is not null
                ? root.Position
                : throw new InvalidOperationException(
                    "Portal projection requires a parented Encounter Spatial Root in the authority scene.");
        }

        projection.SetPositionAndRotation(origin, placement.ProjectionRotation);
        Host.Log.Info($"QORV_PHASE03_PORTAL_ANCHORED ui={window.Position.Format()} projectionCenter={projection.Position.Format()} "
            + $"forward={placement.AnchorDirection.Format()} stableFrame={(LayoutFrame is null ? "legacy-viewer" : "captured")} "
            + $"placement={(SpatialAuthority is null ? "legacy-world" : "encounter-local")}");
    }
}
