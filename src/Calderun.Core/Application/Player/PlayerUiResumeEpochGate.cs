/*
 * Tracks two epochs, the one last applied and the one waiting, with -1 for none. BeginSession
 * starts the cycle, CapturePendingRestore names the epoch to restore, and MarkRestored moves it
 * from waiting to applied if ShouldRestore agrees.
 */
namespace Calderun.Core.Application.Player;

/// <summary>Lets the player panel's captured pose be restored once per focus epoch, and only when focus is stable again.</summary>
public sealed class PlayerUiResumeEpochGate
{
    private const int NoEpoch = -1;

    public int AppliedRestoreEpoch { get; private set; } = NoEpoch;

    public int AnchoredEpoch => AppliedRestoreEpoch;

    public int RestoredEpoch => AppliedRestoreEpoch;

    public int PendingRestoreEpoch { get; private set; } = NoEpoch;

    public int RestoreCount { get; private set; }

    public bool HasCapturedPose { get; private set; }

    public void BeginSession(int focusEpoch)
    {
        ClearSession();
        // The starting epoch counts as applied, so it cannot trigger a restore itself.
        AppliedRestoreEpoch = focusEpoch;
        HasCapturedPose = true;
    }

    public void ClearSession()
    {
        AppliedRestoreEpoch = PendingRestoreEpoch = NoEpoch;
        HasCapturedPose = false;
        RestoreCount = 0;
    }

    public bool CapturePendingRestore(int focusEpoch, bool hasValidCapturedPose)
    {
        if (focusEpoch < 0 || !hasValidCapturedPose)
        {
            return false;
        }

        // A later capture overwrites an earlier one that was not yet restored.
        PendingRestoreEpoch = focusEpoch;
        HasCapturedPose = true;
        return true;
    }

    /// <summary>
    /// After BeginSession(3) and CapturePendingRestore(4, true), epoch 4 passes once focus is
    /// stable; MarkRestored(4) then clears the pending epoch, so a repeat fails.
    /// </summary>
    public bool ShouldRestore(int focusEpoch, bool focusedStable) =>
        focusedStable && HasCapturedPose && focusEpoch >= 0 && focusEpoch == PendingRestoreEpoch && focusEpoch != AppliedRestoreEpoch;

    public bool MarkRestored(int focusEpoch, bool focusedStable)
    {
        if (!ShouldRestore(focusEpoch, focusedStable))
        {
            return false;
        }

        AppliedRestoreEpoch = focusEpoch;
        PendingRestoreEpoch = NoEpoch;
        RestoreCount++;
        return true;
    }
}
