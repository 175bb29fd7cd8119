/*
 * Refreshes a stored session as time passes and spaces out the attempts after failures.
 * MaintainSession tries a session awaiting restore once nextRestoreAttemptAt is reached, and looks
 * at a signed-in one for near expiry at intervals of 30 seconds. Both cases run
 * RestoreExpiredSessionAsync, and restoreInFlight keeps two runs from overlapping.
 */
using Calderun.Core.Application.Accounts;

namespace Calderun.Runtime.Account;

// Keeps a stored session alive without any caller, and backs off while it cannot be refreshed.
public sealed partial class QuestAccountSessionRuntime
{
    private const int MaintenanceIntervalSeconds = 30;
    private const int RetryWithoutApiSeconds = 30;

    private static readonly int[] RetryDelaySeconds = [5, 10, 20, 40, 60];

    private DateTimeOffset nextRestoreAttemptAt = DateTimeOffset.MinValue;
    private DateTimeOffset nextSessionMaintenanceAt = DateTimeOffset.MinValue;
    private int restoreFailures;
    private bool restoreInFlight;

    private void MaintainSession()
    {
        if (restoreInFlight)
        {
            return;
        }

        var now = Now;
        if (IsRestorePending && now >= nextRestoreAttemptAt)
        {
            Host.Forget(RestoreExpiredSessionAsync());
        }
        else if (IsSignedIn && now >= nextSessionMaintenanceAt)
        {
            // Moved on before the expiry check, so a refresh that fails is not started again on
            // the very next call.
            nextSessionMaintenanceAt = now.AddSeconds(MaintenanceIntervalSeconds);
            if (!IsFixtureSession && IsNearExpiry(Session!))
            {
                Host.Forget(RestoreExpiredSessionAsync());
            }
        }
    }

    /// <summary>
    /// Only moves the due time; the next MaintainSession does the work. The failure count stays, so
    /// a further failure still waits the longer delay.
    /// </summary>
    private void MakeMaintenanceDue()
    {
        if (IsRestorePending)
        {
            nextRestoreAttemptAt = Now;
        }
        else if (IsSignedIn)
        {
            nextSessionMaintenanceAt = Now;
        }
    }

    private async Task RestoreExpiredSessionAsync()
    {
        restoreInFlight = true;
        try
        {
            var refreshed = (await GetValidAccessTokenAsync(Lifetime)).Length > 0;
            if (IsRestorePending && nextRestoreAttemptAt <= Now)
            {
                // The store failed rather than the server. Without a pause the next frame would try again.
                BackOff();
            }

            Host.Log.Info($"QORV_PHASE3_ACCOUNT_RESTORE refreshed={refreshed.Lower} tokenLogged=false");
        }
        finally
        {
            restoreInFlight = false;
        }
    }

    private void DeferRefresh(QuestAccountSessionRecord source)
    {
        // If another credential has been stored since the refresh began, the failure concerns the
        // old one and must not suspend the new session.
        if (SameStoredCredential(source))
        {
            Coordinator.MarkAwaitingRefresh();
            BackOff();
        }
    }

    private void AwaitAccountApi()
    {
        Coordinator.MarkAwaitingRefresh();
        // A fixed wait that does not count as a failure, so the back-off steps are not used up.
        nextRestoreAttemptAt = Now.AddSeconds(RetryWithoutApiSeconds);
    }

    private void BackOff()
    {
        // The first failure makes the count 1 and waits 5 seconds, the second 10; from the fifth
        // on the count stays at 5 and the wait at 60.
        restoreFailures = Math.Min(restoreFailures + 1, RetryDelaySeconds.Length);
        nextRestoreAttemptAt = Now.AddSeconds(RetryDelaySeconds[restoreFailures - 1]);
        Host.Log.Warning("QORV_PHASE3_ACCOUNT_REFRESH state=deferred tokenLogged=false bodyLogged=false");
    }
}
