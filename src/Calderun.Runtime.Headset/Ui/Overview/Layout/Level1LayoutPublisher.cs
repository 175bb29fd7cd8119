using Calderun.Core.Domain;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Spatial;
using Calderun.Runtime.Localization;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>
/// Declares the layout of the modal and the navigation fit for use, once for each epoch and layout cycle of the overview.
/// Until it has, the home scene takes no input. Without a spatial authority it solves the layout first.
/// </summary>
public sealed class Level1LayoutPublisher(
    Level1Geometry geometry,
    CalderunBootstrap bootstrap,
    PersonOverviewVisibilityController overview,
    OpenXrFocusRecoveryGate focusGate,
    EncounterSpatialAuthority? authority) : Component
{
    private readonly Level1LayoutPublicationGate gate = new();

    public Level1Geometry Geometry => geometry;

    public bool IsCurrentLayoutPublished => gate.IsPublished(EpochFor(focusGate.FocusEpoch), overview.CommittedLayoutCycle);

    public int LayoutPublicationCount => gate.SuccessfulPublicationCount;

    public int LayoutPublicationSkippedCount { get; private set; }

    public int LastPublishedFrame { get; private set; } = -1;

    public int ModalRestoreCount { get; private set; }

    public int LastModalRestoreEpoch { get; private set; } = int.MinValue;

    public int LastModalLayoutCycle { get; private set; } = int.MinValue;

    public Matrix4x4 ModalWorldMatrix => geometry.Modal.LocalToWorld;

    /// <summary>A refusal is silent: this is where to look when the home scene does not answer.</summary>
    public string UnavailableReason =>
        CaptureLayoutReadiness(EpochFor(focusGate.FocusEpoch), overview.CommittedLayoutCycle).UnavailableReason;

    /// <summary>True when the present layout is published after the call.</summary>
    public bool TryPublishLevel1Layout(int focusEpoch)
    {
        var (epoch, cycle) = (EpochFor(focusEpoch), overview.CommittedLayoutCycle);
        if (gate.IsPublished(epoch, cycle))
        {
            return true;
        }

        if (authority is { IsCurrentOriginCommitted: false } || !gate.TryBegin(CaptureLayoutReadiness(epoch, cycle)))
        {
            LayoutPublicationSkippedCount++;
            return false;
        }

        if (authority is null && !TrySolve(epoch, cycle))
        {
            gate.Abort();
            return false;
        }

        gate.Commit(epoch, cycle);
        LastPublishedFrame = Host.Time.FrameCount;
        return true;
    }

    protected override void OnEnable() => overview.LayoutCycleCommitted += HandleLayoutCycleCommitted;

    protected override void OnDisable() => overview.LayoutCycleCommitted -= HandleLayoutCycleCommitted;

    private int EpochFor(int focusEpoch) => authority?.CommittedOriginEpoch ?? focusEpoch;

    private void HandleLayoutCycleCommitted(int layoutCycle) => TryPublishLevel1Layout(focusGate.FocusEpoch);

    private Level1LayoutReadinessSnapshot CaptureLayoutReadiness(int epoch, int layoutCycle) => new(
        focusGate.IsFocusedStable,
        PersonActive: bootstrap.State == AppState.PersonActive,
        overview.IsBound,
        PostBindLayoutCommitted: overview.LayoutCycle == overview.CommittedLayoutCycle && layoutCycle > 0,
        geometry.ReferencesValid,
        GeometryValid: geometry.IsReadable,
        epoch,
        layoutCycle,
        Host.Strings.IsReady);

    /// <summary>Whatever fails here, of whatever kind, is a failed attempt: one that escaped would leave the gate's attempt open for good.</summary>
    private bool TrySolve(int epoch, int layoutCycle)
    {
        try
        {
            geometry.Solve();
            geometry.Navigation.CommitAuthoritativeLayout(epoch, layoutCycle);
            (LastModalRestoreEpoch, LastModalLayoutCycle) = (epoch, layoutCycle);
            ModalRestoreCount++;
            return true;
        }
        catch (Exception exception)
        {
            Host.Log.Error(
                $"QORV_PHASE05D05_LAYOUT_PUBLICATION_FAILED focusEpoch={epoch} layoutCycle={layoutCycle} "
                + $"error={exception.GetType().Name}:REDACTED");
            return false;
        }
    }
}
