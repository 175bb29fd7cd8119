/*
 * Checks presses against the recovery panels, the suppressed hands and the active pointer before
 * they act. A trigger press either toggles the player panel or, once the arbiter accepts it, is
 * held on the ray until OnSelectCompleted lets go. The alternate button submits its target
 * directly. MayActivate guards both buttons, while scrolling has its own condition.
 */
using Calderun.Core.Application.Interaction;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Runtime.Headset.Input.Pointers;

namespace Calderun.Runtime.Headset.Input;

// What the trigger, the primary button and the stick do to whatever the pointer is on.
public sealed partial class QorvInteractionRouter
{
    /// <summary>
    /// Scales each scroll event: a stick at (0, 0.5) moves the list by (0, 6).
    /// </summary>
    private const float ScrollStepsPerDeflection = 12;

    private static Node? TargetOf(QorvPointerSource? source) =>
        source is not null && source.TryGetEligibleTarget(out var target) ? target : null;

    private void OnSelectStarted(QorvPointerSource source, double time)
    {
        // Looked up before the arbiter is asked, so a controller that is not yet active has no
        // target here.
        var target = TargetOf(source);
        if (!MayActivate(source, target))
        {
            source.SetAcceptedUiPress(false);
        }
        else if (ShouldTogglePlayerUi(target))
        {
            // The toggle replaces the press: the ray is released and no select is begun with the
            // arbiter.
            source.SetAcceptedUiPress(false);
            TogglePlayerUi(source);
        }
        else if ((target is not null || !IsModalOpen)
            && SelectSourcePolicy.CanBegin(ActiveSourceId, ActiveSource is { IsPrimaryPressed: true }, source.SourceId)
            && Apply(arbiter.TryBeginSelect(source.SourceId, source.Modality, time)))
        {
            // Must follow Apply, because SetAcceptedUiPress ignores a press from a pointer that is
            // not active yet.
            source.SetAcceptedUiPress(true);
        }
    }

    // Not gated by availability, so that a press always ends cleanly.
    private void OnSelectCompleted(QorvPointerSource source, double time)
    {
        if (IsSuppressed(source))
        {
            // The arbiter is not asked, since suppressing the active controller has already
            // cancelled its role.
            source.SetAcceptedUiPress(false);
        }
        else if (Apply(arbiter.TryEndSelect(source.SourceId)))
        {
            source.SetAcceptedUiPress(false);
            // Checked after the release, which may have changed what lies under the ray. If
            // nothing usable is there, a selected control that can be submitted still earns the
            // pulse.
            if ((TargetOf(source) ?? QorvPointerSource.IfUsable(UiEvents.FindTarget<ISubmitHandler>(Host.Ui.Selected))) is not null)
            {
                source.SendAcceptedHaptic();
            }
        }
    }

    private void OnAlternateSubmitRequested(QorvPointerSource source, double time)
    {
        // A pointer that is not active gets no target, so it can toggle the player panel but
        // submit nothing.
        var target = source == ActiveSource ? TargetOf(source) : null;
        if (!MayActivate(source, target))
        {
            return;
        }

        if (ShouldTogglePlayerUi(target))
        {
            TogglePlayerUi(source);
        }
        else if (target is not null && (RecoveryPanelVisible || PlaybackRecoveryVisible || AlternateSubmitPolicy.CanSubmit(State, true)))
        {
            // While a recovery is showing, AlternateSubmitPolicy is not needed, as MayActivate has
            // already limited the target to controls that the recovery owns. Otherwise the policy
            // has to agree.
            Host.Ui.Selected = target;
            if (UiEvents.Submit(target))
            {
                source.SendAcceptedHaptic();
            }
        }
    }

    private void OnScrollRequested(QorvPointerSource source, Vector2 stick, double time)
    {
        if (PointerInputAllowed && !PlaybackRecoveryVisible && source == ActiveSource)
        {
            // Searches from the control under the ray and accepts only a list that can scroll;
            // finding none does nothing.
            UiEvents.FindTarget<ScrollView>(TargetOf(source), list => list.CanScroll)?.Get<ScrollView>()
                ?.Scroll(stick * ScrollStepsPerDeflection);
        }
    }

    /// <summary>While a recovery panel is up, no control outside it answers.</summary>
    private bool MayActivate(QorvPointerSource source, Node? target) =>
        PointerInputAllowed
        && !IsSuppressed(source)
        && (target is null || !PlaybackRecoveryVisible || playbackRecoveryControls.Exists(controls => controls.OwnsRecoveryTarget(target)))
        && (!RecoveryPanelVisible || (target is not null && recoveryPanel!.OwnsTarget(target)));

    private bool ShouldTogglePlayerUi(Node? target) =>
        StoryPrimaryActionPolicy.ShouldTogglePlayerUi(State, target is not null, IsModalOpen, IsPortalStarting);

    private void TogglePlayerUi(QorvPointerSource source)
    {
        // The pulse is sent whether or not anyone listens to the event.
        StoryPrimaryRequested?.Invoke(source);
        source.SendAcceptedHaptic();
    }
}
