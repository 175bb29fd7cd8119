/*
 * Passes the pointers' claims to the arbiter and spreads its answer. Movement, new tracking and
 * input becoming available lead to a claim; lost tracking, suppression and withdrawn input lead to
 * a cancel. Each result goes through Apply, which sets ActiveSource and tells every pointer
 * whether it is active. Changing the arbiter without Apply would leave the pointers acting on the
 * old answer.
 */
using Calderun.Core.Application.Interaction;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Headset.Input.Pointers;

namespace Calderun.Runtime.Headset.Input;

// Which pointer is the active one, and which controllers are busy turning a story's view.
public sealed partial class QorvInteractionRouter
{
    /// <summary>
    /// Holds hands, but IsSuppressed applies it to controllers only, so a tracked hand on the same
    /// side stays usable.
    /// </summary>
    private readonly HashSet<HandSide> viewAdjustmentSuppressedHands = [];
    private ActivePointerArbiter arbiter = CreateArbiter(null);

    /// <summary>Empty while no pointer is active.</summary>
    public string ActiveSourceId => arbiter.ActiveSourceId;

    public QorvInputModality ActiveModality => arbiter.ActiveModality;

    public QorvPointerSource? ActiveSource { get; private set; }

    public void SetViewAdjustmentSuppressed(HandSide hand, bool suppressed)
    {
        if (!suppressed)
        {
            // Lifting the suppression does not give back the active role; the controller has to
            // claim it again by moving, pressing or being tracked anew.
            viewAdjustmentSuppressedHands.Remove(hand);
            return;
        }

        viewAdjustmentSuppressedHands.Add(hand);
        var controller = PointerSources.ControllerOf(hand);
        controller?.SetAcceptedUiPress(false);
        // Both are null when the hand has no controller and no pointer is active; the cancel then
        // does nothing.
        if (controller == ActiveSource)
        {
            CancelActivePointer();
        }
    }

    /// <summary>
    /// Needs HoverAvailable, which a controller has only as the active pointer, so an inactive
    /// controller gives false wherever it points.
    /// </summary>
    public bool IsControllerPointingAtEligibleUi(HandSide hand) => TargetOf(PointerSources.ControllerOf(hand)) is not null;

    public void SendControllerHaptic(HandSide hand) => PointerSources.ControllerOf(hand)?.SendAcceptedHaptic();

    private static ActivePointerArbiter CreateArbiter(QorvInteractionSettings? settings) =>
        new((settings ?? new()).OwnershipHysteresisSeconds);

    private bool IsSuppressed(QorvPointerSource? source) =>
        source is { Modality: QorvInputModality.Controller } && viewAdjustmentSuppressedHands.Contains(source.Hand);

    private void OnMeaningfulPointMoved(QorvPointerSource source, double time)
    {
        // While the recovery panel is up, pointing at a control outside it makes no claim.
        // Pointing at nothing still does, so the pointer can become active on its way to the
        // panel.
        var pointsPastRecovery = RecoveryPanelVisible && TargetOf(source) is { } target && !recoveryPanel!.OwnsTarget(target);
        if (PointerInputAllowed && !pointsPastRecovery)
        {
            Claim(source, time);
        }
    }

    private void OnTrackingAcquired(QorvPointerSource source, double time)
    {
        // The coordinator is told even when pointer input is not allowed; only the claim is held
        // back.
        lifecycleCoordinator?.NotifyTrackingAcquired(source.Modality);
        if (PointerInputAllowed)
        {
            Claim(source, time);
        }
    }

    private void OnTrackingLost(QorvPointerSource source, double time)
    {
        // A pointer that was not active had no role to give up, so the selection stays as it is.
        if (source != ActiveSource)
        {
            return;
        }

        Apply(arbiter.Cancel(source.SourceId, trackingLost: true));

        // Hands go out of sight while they type.
        if (Host.Ui.Selected?.Get<InputField>() is not { IsFocused: true })
        {
            Host.Ui.Selected = null;
        }
    }

    private void Claim(QorvPointerSource source, double time) => Apply(arbiter.TryClaim(source.SourceId, source.Modality, time));

    private void CancelActivePointer()
    {
        if (ActiveSource is not null)
        {
            Apply(arbiter.Cancel(ActiveSourceId, trackingLost: false));
            Host.Ui.Selected = null;
        }
    }

    private bool Apply(PointerArbitrationResult result)
    {
        // The selection was made under the previous pointer, and the new one must not submit it by
        // accident.
        if (result.Change == PointerArbitrationChange.ReplacedAndCancelledPrevious)
        {
            Host.Ui.Selected = null;
        }

        // Runs for refused results too; the return value alone says whether the request was
        // granted. An id that no pointer has leaves ActiveSource null.
        ActiveSource = PointerSources.FirstOrDefault(source => source.SourceId == result.ActiveSourceId);
        foreach (var source in PointerSources)
        {
            // With the right hand active, the left hand may hover as well; with a controller
            // active, no other pointer may.
            source.SetPeerHandHoverAvailable(inputAvailable && ActiveModality == QorvInputModality.Hand);
            source.SetInteractionActive(source == ActiveSource);
        }

        return result.Accepted;
    }
}
