/*
 * Audits the person overview once per layout cycle. OnUpdate asks for a capture,
 * RequestCaptureIfReady starts a routine once the overview is settled, and the routine waits for
 * two frame ends before CaptureNow builds the record. ListObjects fills the counts and the object
 * list, MeasureNavigation adds the figures for both eyes, and the verdict comes last because it
 * reads both. The routine then keeps the record, writes it as JSON and logs one line.
 */
using System.Runtime.CompilerServices;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Headset.Ui.Overview.Layout;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Runtime.Ui.Overview.PersonCard;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Diagnostics.Probes;

/// <summary>For each layout of the overview, writes down its parts and how its navigation looks to both eyes.</summary>
public sealed class Phase05B2RuntimeAudit(
    CalderunBootstrap bootstrap,
    PersonOverviewVisibilityController overview,
    PersonOverviewNavigationLayoutController navigationLayout,
    QorvInteractionRouter router,
    OpenXrFocusRecoveryGate focusRecoveryGate) : Component
{
    public const string RelativeOutputPath = "QorvDebug/phase05b2-runtime-audit.json";

    private Routine? capture;
    /// <summary>
    /// Starts at -1 so that a first layout cycle numbered 0 or more counts as new.
    /// </summary>
    private int lastCapturedLayoutCycle = -1;

    public string? LastOutputPath { get; private set; }

    public Phase05B2RuntimeAuditRecord? LastRecord { get; private set; }

    private bool IsSettled => bootstrap.State == AppState.PersonActive && overview.IsFullyVisible && focusRecoveryGate.IsFocusedStable;

    public void RequestCaptureIfReady()
    {
        // The running routine has to block a second start, because lastCapturedLayoutCycle changes
        // only when a capture completes, two frame ends later. A null or finished routine passes
        // the pattern alike.
        if (IsSettled && overview.LayoutCycle != lastCapturedLayoutCycle && capture is not { IsRunning: true })
        {
            capture = StartRoutine(CaptureWhenDrawnAsync);
        }
    }

    /// <summary>
    /// Builds the record at once without asking whether the overview is settled, and leaves
    /// storing, writing and logging to the routine. A null reason becomes an empty text; a missing
    /// focus sample shows as -1, -1 and UNAVAILABLE.
    /// </summary>
    public Phase05B2RuntimeAuditRecord CaptureNow(string? reason)
    {
        var record = new Phase05B2RuntimeAuditRecord
        {
            reason = reason ?? "",
            frame = Host.Time.FrameCount,
            realtime = Host.Time.RealTime,
            state = $"{bootstrap.State}",
            layoutCycle = overview.LayoutCycle,
            pointerSourceCount = router.PointerSources.Count,
            pointerCallbacksRegistered = router.PointerSources.Count(source => source.CallbacksRegistered),
            routerListenersRegistered = router.ListenersRegistered,
            openXrSessionState = $"{focusRecoveryGate.SessionState}",
            focusEpoch = focusRecoveryGate.FocusEpoch,
            focusStableFrameCount = focusRecoveryGate.StableFrameCount,
            openXrFocusedStable = focusRecoveryGate.IsFocusedStable,
            focusSampleFrame = focusRecoveryGate.LastSample?.Frame ?? -1,
            focusSampleTimestamp = focusRecoveryGate.LastSample?.Timestamp ?? -1,
            focusSampleSource = focusRecoveryGate.LastSample?.Source ?? "UNAVAILABLE",
        };
        ListObjects(record);
        MeasureNavigation(record);
        // Must follow ListObjects and MeasureNavigation, whose fields it reads. One mismatch is
        // enough to fail: 4 pointer sources of which 3 have callbacks give false, and so does a
        // missing eye measurement, since navigationTolerancePassed then keeps its default.
        record.invariantPassed = record is
        {
            personCardCount: 1, spotlightPresenterCount: 1, experienceOverviewCount: 1, thumbnailContainerCount: 1,
            navigationAnchorCount: 1, previousCount: 1, nextCount: 1, legacyTwoMeterCardCount: 0, legacyDetailFloatCount: 0,
            pointerSourceCount: 4, pointerCallbacksRegistered: 4, routerListenersRegistered: true, navigationTolerancePassed: true,
        };
        return record;
    }

    protected override void OnUpdate() => RequestCaptureIfReady();

    private async Task CaptureWhenDrawnAsync(CancellationToken token)
    {
        await Host.EndOfFrame(token);
        await Host.EndOfFrame(token);
        // Readiness may have lapsed during the wait. Nothing is stored then, so the cycle still
        // counts as uncaptured and a later update tries again. Otherwise the cycle is marked
        // before the file is written, so an exception from the write does not lead to another
        // attempt in the same cycle.
        if (IsSettled)
        {
            (LastRecord, lastCapturedLayoutCycle) = (CaptureNow(nameof(AppState.PersonActive)), overview.LayoutCycle);
            LastOutputPath = ProbeText.WriteAudit(Host, RelativeOutputPath, LastRecord);
            Log(LastRecord);
        }
    }

    private void ListObjects(Phase05B2RuntimeAuditRecord record)
    {
        record.personCardCount = List("PersonCardPresenter", With<PersonCardPresenter>);
        record.experienceOverviewCount = List("ExperienceOverviewView", With<ExperienceOverviewView>);
        record.spotlightPresenterCount = List("SpotlightCardView", With<SpotlightCardView>);
        record.thumbnailContainerCount = List(
            "ExperienceGridSection", node => node == node.GetInParent<ExperienceOverviewView>()?.GridSectionRect);
        record.navigationAnchorCount = List("SharedNavigationAnchor", With<PersonOverviewNavigationLayoutController>);
        // The name alone could match a node elsewhere in the scene, so the button must also lie
        // within the navigation group.
        record.previousCount = List("Previous", node => node.Name == "Previous" && node.IsWithin(navigationLayout.NavigationGroup));
        record.nextCount = List("Next", node => node.Name == "Next" && node.IsWithin(navigationLayout.NavigationGroup));
        record.legacyTwoMeterCardCount = List("Legacy2mPersonCard", With<WorldSpacePersonCardRuntime>);
        record.legacyDetailFloatCount = List("LegacyDetailFloat", With<ContentDetailFloatView>);

        static bool With<T>(Node node)
            where T : Component => node.Get<T>() is not null;

        int List(string role, Func<Node, bool> matches)
        {
            // ToList runs the search once, so the count and the descriptions come from the same
            // nodes. A node that matches two roles is listed under both.
            var nodes = Host.Scene.Subtree().Where(matches).ToList();
            record.objects.AddRange(nodes.Select(node => Describe(role, node)));
            return nodes.Count;
        }
    }

    /// <summary>
    /// instanceId is an identity hash: it helps to tell nodes apart within one run, but is not
    /// guaranteed unique and means nothing in another run. worldMatrix is flattened with the first
    /// index slowest: element 6 holds At(1, 2), as 6 / 4 is 1 and 6 % 4 is 2.
    /// </summary>
    private Phase05B2RuntimeObjectRecord Describe(string role, Node node) => new()
    {
        role = role,
        name = node.Name,
        instanceId = RuntimeHelpers.GetHashCode(node),
        activeSelf = node.ActiveSelf,
        activeInHierarchy = node.ActiveInHierarchy,
        parentChain = node.Path,
        scene = Host.Scene.Name,
        worldPosition = node.Position,
        worldRotationEuler = node.Rotation.EulerAngles,
        worldScale = node.WorldScale,
        worldMatrix = [.. Enumerable.Range(0, 16).Select(index => node.LocalToWorld.At(index / 4, index % 4))],
    };

    private void MeasureNavigation(Phase05B2RuntimeAuditRecord record)
    {
        // A sample from another focus epoch is refused like a missing one, whose null epoch never
        // equals the current number.
        if (!focusRecoveryGate.IsFocusedStable || focusRecoveryGate.LastSample?.FocusEpoch != focusRecoveryGate.FocusEpoch)
        {
            record.navigationMeasurementUnavailableReason = focusRecoveryGate.LastUnavailableReason;
        }
        else if (Measure(Eye.Left) is { } left && Measure(Eye.Right) is { } right)
        {
            (record.leftEye, record.rightEye, record.navigationMeasurementAvailable) = (left, right, true);
            // The worse eye decides: with errors of 0.5 and 3 pixels, 3 is held against the limit.
            record.navigationTolerancePassed =
                Math.Max(left.errorPixels, right.errorPixels) <= PersonOverviewNavigationLayoutController.MaximumHorizontalErrorPixels;
        }
        else
        {
            record.navigationMeasurementUnavailableReason = "viewport-out-of-range";
        }
    }

    /// <summary>Null when the figures are beyond reason.</summary>
    private Phase05B2NavigationEyeRecord? Measure(Eye eye)
    {
        var seen = navigationLayout.MeasureFinalEye(eye);
        float[] positions = [seen.PersonInnerEdgeViewportX, seen.ExperienceInnerEdgeViewportX, seen.NavigationCenterViewportX];
        // NaN is rejected too, as it fails the comparisons. A viewport position of 3.2 or an error
        // of 1200 pixels gives null, which MeasureNavigation reports as out of range.
        return !positions.All(x => x is >= -2 and <= 3) || seen.HorizontalErrorPixels is not (>= 0 and <= 1000) ? null : new()
        {
            personInnerEdgeViewportX = seen.PersonInnerEdgeViewportX,
            experienceInnerEdgeViewportX = seen.ExperienceInnerEdgeViewportX,
            corridorMidpointViewportX = seen.CorridorMidpointViewportX,
            navigationCenterViewportX = seen.NavigationCenterViewportX,
            errorPixels = seen.HorizontalErrorPixels,
        };
    }

    /// <summary>
    /// The line names the relative path; LastOutputPath has the full one.
    /// </summary>
    private void Log(Phase05B2RuntimeAuditRecord record) => Host.Log.Info(
        $"QORV_PHASE05B2_RUNTIME_AUDIT frame={record.frame} valid={record.invariantPassed.Lower} "
        + $"openXrState={record.openXrSessionState} epoch={record.focusEpoch} "
        + $"stableFrames={record.focusStableFrameCount} sampleFrame={record.focusSampleFrame} "
        + $"personCards={record.personCardCount} spotlightPresenters={record.spotlightPresenterCount} "
        + $"grids={record.thumbnailContainerCount} navAnchors={record.navigationAnchorCount} previous={record.previousCount} "
        + $"next={record.nextCount} legacy2m={record.legacyTwoMeterCardCount} legacyFloat={record.legacyDetailFloatCount} "
        + $"callbacks={record.pointerCallbacksRegistered}/{record.pointerSourceCount} path={RelativeOutputPath}");
}
