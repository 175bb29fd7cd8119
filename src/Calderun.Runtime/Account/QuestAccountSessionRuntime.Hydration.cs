/*
 * Loads the profile and the creator access in the background once a server session is held.
 * StartAccountLoads runs both under the one source in accountLoads, which also marks them as
 * started; CancelAccountLoads ends it and clears the creator fields. Each load checks its token
 * again after its await, so an answer for an earlier session is not stored. A failed load is
 * logged and leaves the session as it is.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Contracts.Accounts;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Release;

namespace Calderun.Runtime.Account;

// What is loaded after a sign-in: the real profile and the creator access. Every change of the session starts both afresh.
public sealed partial class QuestAccountSessionRuntime
{
    private CancellationTokenSource? accountLoads;
    private string hydratedAccessToken = "";

    public QuestCreatorAccess? CreatorAccess { get; private set; }

    public bool CreatorAccessLoading { get; private set; }

    public bool CreatorAccessFailed { get; private set; }

    public bool HasActiveCreatorAccess => CreatorAccess is { IsActive: true };

    private void StartAccountLoads()
    {
        // A subscriber that changed the session from its handler has started the loads for the newer one already.
        if (accountLoads is not null || accountApi is null || !IsVerifiedServerSession || Coordinator.GetRecord() is not { } record)
        {
            return;
        }

        accountLoads = new CancellationTokenSource();
        var token = accountLoads.Token;
        if (NeedsHydration(record))
        {
            Host.Forget(LoadProfileAsync(accountApi, record, token));
        }

        // The profile load runs on this thread up to its first unfinished await. Should it finish
        // at once, the replaced record may already have ended this token, and the access token in
        // hand would be outdated.
        if (QorvDistributionProfile.CreatorPortalEnabled && !token.IsCancellationRequested)
        {
            Host.Forget(LoadCreatorAccessAsync(accountApi, record.AccessToken, token));
        }
    }

    private void CancelAccountLoads()
    {
        Cancellation.End(ref accountLoads);
        (CreatorAccess, CreatorAccessLoading, CreatorAccessFailed) = (null, false, false);
    }

    // The token is remembered because a real profile may look like the placeholder, and would then be fetched for ever.
    private bool NeedsHydration(QuestAccountSessionRecord record) =>
        record.Session is { Identities: [], Profile.DisplayName: QuestAccountApiContract.PlaceholderDisplayName }
        && record.AccessToken != hydratedAccessToken;

    private async Task LoadProfileAsync(IQuestAccountSessionApi api, QuestAccountSessionRecord record, CancellationToken token)
    {
        try
        {
            var hydrated = await api.GetMeAsync(record, token);
            token.ThrowIfCancellationRequested();
            // Set before the record is replaced, because that may start the loads again, and
            // NeedsHydration must by then know this token as done.
            hydratedAccessToken = record.AccessToken;
            Coordinator.ReplaceRecord(hydrated);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // The token is not remembered after a failure, so the next start of the loads tries
            // the profile again.
            Host.Log.Warning(
                $"QORV_PHASE3_ACCOUNT_PROFILE state=deferred exception_type={error.GetType().Name} tokenLogged=false bodyLogged=false");
        }
    }

    private async Task LoadCreatorAccessAsync(QuestAccountApiClient api, string accessToken, CancellationToken token)
    {
        CreatorAccessLoading = true;
        Changed?.Invoke();
        QuestCreatorAccess? access;
        try
        {
            access = await api.GetCreatorAccessAsync(accessToken, token);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            Host.Absorbed("QORV_PHASE3_CREATOR_ACCESS", "load", error);
            // Null stands for failure: it sets CreatorAccessFailed below and still ends the
            // loading state.
            access = null;
        }

        // An outdated load must leave the fields alone, since they were cleared on cancelling and
        // may by now belong to a newer load.
        token.ThrowIfCancellationRequested();
        (CreatorAccess, CreatorAccessLoading, CreatorAccessFailed) = (access, false, access is null);
        Host.Log.Info($"QORV_PHASE3_CREATOR_ACCESS state={access?.State ?? "failed"} tokenLogged=false bodyLogged=false");
        Changed?.Invoke();
    }
}
