/*
 * Runs a caller's session request, loads the profile with that session, and maps failures of
 * either step to a login result. Cancellation is passed on as an exception, so callers must still
 * handle it.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Account.SignIn;

/// <summary>The end of every sign-in with a third party's credential: obtain a session, then complete it with the profile.</summary>
internal static class SessionExchange
{
    public static async Task<QuestAccountLoginResult> RunAsync(
        QuestAccountApiClient api, Func<Task<QuestAccountSessionRecord>> createSession, CancellationToken token)
    {
        try
        {
            return QuestAccountLoginResult.Success(await api.GetMeAsync(await createSession(), token));
        }
        catch (QuestAccountApiException error) when (error.StatusCode == 503)
        {
            // Only status 503 means unavailable; a 401 or 500 goes to the general handler below
            // and becomes a recoverable failure.
            return QuestAccountLoginResult.Failure(AccountOperationError.ProviderUnavailable);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            api.Host.Absorbed("QORV_PHASE3_SESSION_EXCHANGE", "session", error);
            return QuestAccountLoginResult.Failure(AccountOperationError.RecoverableFailure);
        }
    }
}
