/*
 * Runs a state machine over trigger and grip values, advanced by calls to Update. Adjusting starts
 * when both have reached startThreshold in time and the stable time has passed, then lasts while
 * both stay at holdThreshold or above. Started and Ended are reported only in the result of the
 * call that makes the change, so callers must look at each result.
 */
namespace Calderun.Core.Application.Interaction;

/// <summary>How far the trigger-and-grip chord has come.</summary>
public enum ViewAdjustmentChordPhase
{
    Idle,
    AwaitingChord,
    Stabilizing,
    Adjusting,
}

/// <summary>The chord's phase after an update, and whether adjusting started or ended with it.</summary>
public readonly record struct ViewAdjustmentChordResult(ViewAdjustmentChordPhase Phase, bool Started, bool Ended);

/// <summary>Recognises trigger and grip pressed together, which turns the VR180 view for as long as both are held.</summary>
public sealed class ViewAdjustmentChordTracker(float startThreshold, float holdThreshold, double chordWindowSeconds, double stableSeconds)
{
    private readonly float startThreshold = Math.Max(0, startThreshold);
    /// <summary>
    /// Kept at or below startThreshold, so the values that start a chord do not end it on the next
    /// update.
    /// </summary>
    private readonly float holdThreshold = Math.Max(0, Math.Min(holdThreshold, startThreshold));
    private readonly double chordWindowSeconds = Math.Max(0, chordWindowSeconds);
    private readonly double stableSeconds = Math.Max(0, stableSeconds);
    private double? firstPressedAt;
    private double? bothPressedAt;

    public ViewAdjustmentChordPhase Phase { get; private set; }

    public ViewAdjustmentChordResult Update(float trigger, float grip, double time, bool eligible, bool pointerOverUi)
    {
        if (!eligible || pointerOverUi)
        {
            return Cancel();
        }

        if (Phase == ViewAdjustmentChordPhase.Adjusting)
        {
            return Math.Min(trigger, grip) < holdThreshold ? Cancel() : new(Phase, Started: false, Ended: false);
        }

        // Set even with nothing pressed; the Cancel below clears it again until one input reaches
        // startThreshold.
        firstPressedAt ??= time;
        // The window also covers the stabilising time. With a window of 0.5 and a stable time of
        // 0.25, trigger at 0 and grip at 0.125 reach Adjusting at 0.375.
        if (Math.Max(trigger, grip) < startThreshold || time - firstPressedAt > chordWindowSeconds)
        {
            return Cancel();
        }

        Phase = Math.Min(trigger, grip) < startThreshold ? ViewAdjustmentChordPhase.AwaitingChord
            : time - (bothPressedAt ??= time) < stableSeconds ? ViewAdjustmentChordPhase.Stabilizing
            : ViewAdjustmentChordPhase.Adjusting;
        return new(Phase, Started: Phase == ViewAdjustmentChordPhase.Adjusting, Ended: false);
    }

    /// <summary>
    /// The argument is evaluated before Reset sets Idle, so Ended reflects the old phase.
    /// </summary>
    public ViewAdjustmentChordResult Cancel() => Reset(ended: Phase == ViewAdjustmentChordPhase.Adjusting);

    public ViewAdjustmentChordResult Reset(bool ended = false)
    {
        Phase = ViewAdjustmentChordPhase.Idle;
        firstPressedAt = bothPressedAt = null;
        return new(Phase, Started: false, ended);
    }
}
