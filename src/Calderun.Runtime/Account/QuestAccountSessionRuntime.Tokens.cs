/*
 * Hands out the account's access token and ends its session, refreshing the stored credential
 * first where that is needed. Token requests and sign-out both wait at refreshGate and load the
 * stored record only once inside, so each sees what the one before it stored. A request then goes
 * on through RefreshAsync and a sign-out through LogOutAsync; both use RotateAsync to exchange the
 * refresh token and EndSession to clear the session. These private steps do not take the gate
 * themselves and rely on their caller holding it.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Account;

// The token service and sign-out. Both rotate the stored credential, so they take turns at one gate.
public sealed partial class QuestAccountSessionRuntime
{
    /// <summary>
    /// At 12:00:00 a token that expires at 12:00:30 is refreshed before use, while one that expires
    /// at 12:05:00 is handed out as it is.
    /// </summary>
    private const int TokenReuseMarginSeconds = 60;
    /// <summary>
    /// Shorter than the reuse margin, because sign-out needs the token for one request only: with
    /// 40 seconds left it is still used for the logout, though an ordinary caller would get a
    /// refreshed one.
    /// </summary>
    private const int SignOutRefreshMarginSeconds = 15;

    /// <summary>
    /// Holds one permit and is not reentrant, so a method that waits here while its own caller
    /// holds the gate would never go on.
    /// </summary>
    private readonly SemaphoreSlim refreshGate = new(1, 1);

    /// <summary>The current access token of a real session, without any request; otherwise the empty string.</summary>
    public string GetAccessToken()
    {
        Initialize();
        var token = coordinator?.GetAccessToken();
        return !IsFixtureSession && NativeAccountAccessToken.IsValid(token) ? token : "";
    }

    /// <summary>A token that stays valid for more than a minute, or the empty string when there is no usable account.</summary>
    public Task<string> GetValidAccessTokenAsync(CancellationToken cancellationToken) =>
        GetValidAccessTokenAsync(isRejected: _ => false, cancellationToken);

    /// <summary>The token to use in place of one that the server refused; another caller may have fetched it already.</summary>
    public Task<string> RefreshAccessTokenAfterUnauthorizedAsync(string? rejectedAccessToken, CancellationToken cancellationToken) =>
        GetValidAccessTokenAsync(stored => string.IsNullOrEmpty(rejectedAccessToken) || stored == rejectedAccessToken, cancellationToken);

    /// <summary>Ends the session at the server and here. False when it was kept, as it is when the server cannot be reached.</summary>
    public async Task<bool> SignOutAsync(CancellationToken cancellationToken)
    {
        Initialize();
        RecordSessionDiagnostic(SessionDiagnostic.ExplicitSignOutRequested);
        // Stands before the try, so a wait that is cancelled does not release a gate it never
        // entered. That cancellation is thrown to the caller, not turned into false.
        await refreshGate.WaitAsync(cancellationToken);
        try
        {
            // With no stored record, or only a development fixture, the server has no session to
            // end and the local sign-out is enough.
            if (Coordinator.LoadStoredRecord() is not { IsDevelopmentFixture: false } record)
            {
                return Coordinator.SignOut();
            }

            if (accountApi is null)
            {
                return false;
            }

            // An expired access token without a refresh credential cannot authorize a logout
            // request, so only the local session is ended. If either one is still usable, the
            // server is asked first.
            var hasNothingToPresent = !record.HasRefreshCredential && record.Session.IsExpiredAt(Now);
            return hasNothingToPresent ? Coordinator.SignOut() : await LogOutAsync(accountApi, record, cancellationToken);
        }
        finally
        {
            refreshGate.Release();
        }
    }

    /// <summary>
    /// Looks at the status and the error code together, so a 401 alone need not end a session;
    /// RefreshAsync has a separate diagnostic for a 401 that was not confirmed.
    /// </summary>
    private static bool IsConfirmedInvalid(QuestAccountApiException error) =>
        QuestAccountRefreshPolicy.IsConfirmedInvalid(error.StatusCode, error.ErrorCode);

    /// <summary>
    /// The isRejected test is applied to the token found inside the gate. Say two callers were both
    /// refused T1: the first refreshes and stores T2, and the second then loads T2, which differs
    /// from T1, and gets it without another refresh.
    /// </summary>
    private async Task<string> GetValidAccessTokenAsync(Func<string, bool> isRejected, CancellationToken token)
    {
        if (Coordinator.Session is { IsDevelopmentFixture: true })
        {
            return "";
        }

        await refreshGate.WaitAsync(token);
        try
        {
            if (Coordinator.LoadStoredRecord() is not { } record)
            {
                return "";
            }

            // A session that still awaits its restoring refresh does not reuse the stored token,
            // even when its expiry time is far off.
            var isReusable = record.CanUseRealAccountApi && !IsNearExpiry(record.Session) && !IsRestorePending;
            return isReusable && !isRejected(record.AccessToken) ? record.AccessToken : await RefreshAsync(record, token);
        }
        finally
        {
            refreshGate.Release();
        }
    }

    private async Task<string> RefreshAsync(QuestAccountSessionRecord source, CancellationToken token)
    {
        // Nothing can be exchanged without a refresh credential. The session is marked as
        // unavailable here, not signed out.
        if (!source.HasRefreshCredential)
        {
            RecordSessionDiagnostic(SessionDiagnostic.CredentialMissingPreserved);
            Coordinator.MarkStoredCredentialUnavailable();
            return "";
        }

        if (accountApi is null)
        {
            AwaitAccountApi();
            return "";
        }

        try
        {
            RecordSessionDiagnostic(SessionDiagnostic.RefreshStarted);
            // A null result falls through to the empty string at the end, with the session neither
            // deferred nor ended, since the stored record changed or could not be replaced.
            if (await RotateAsync(accountApi, source, token) is { } rotated)
            {
                restoreFailures = 0;
                RecordSessionDiagnostic(SessionDiagnostic.RefreshSucceeded);
                return rotated.AccessToken;
            }
        }
        catch (QuestAccountApiException error) when (IsConfirmedInvalid(error))
        {
            Host.Log.Warning($"QORV_PHASE3_ACCOUNT_REFRESH state=server_rejected status={error.StatusCode} sensitiveLogged=false");
            RecordSessionDiagnostic(SessionDiagnostic.RefreshConfirmedInvalid);
            // EndSession compares the stored credential once more, so a sign-in that replaced the
            // record during the request survives the refusal of the older one.
            EndSession(source);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // Failures such as a lost connection keep the session and put the refresh off. A
            // cancellation is excluded by the filter and reaches the caller.
            Host.Absorbed("QORV_PHASE3_ACCOUNT_REFRESH", "deferred", error);
            RecordSessionDiagnostic(
                error is QuestAccountApiException { StatusCode: 401 }
                    ? SessionDiagnostic.RefreshUnconfirmedUnauthorized
                    : SessionDiagnostic.RefreshDeferred);
            DeferRefresh(source);
        }

        return "";
    }

    /// <summary>Stores and gives the refreshed record; null when it could not be stored or the session changed meanwhile.</summary>
    private async Task<QuestAccountSessionRecord?> RotateAsync(
        IQuestAccountSessionApi api, QuestAccountSessionRecord source, CancellationToken token)
    {
        // The stored record can be replaced during this await, so it has to be compared with the
        // source before the answer is stored.
        var rotated = await api.RefreshSessionAsync(source.RefreshToken, token);
        if (!SameStoredCredential(source))
        {
            return null;
        }

        var merged = QuestAccountSessionRecord.RetainProfileWithRotatedTokens(source, rotated);
        return Coordinator.ReplaceRecord(merged) ? merged : null;
    }

    private async Task<bool> LogOutAsync(IQuestAccountSessionApi api, QuestAccountSessionRecord record, CancellationToken token)
    {
        try
        {
            // A session without an expiry time is treated like one about to expire and is
            // refreshed before the logout.
            if (record.Session.ExpiresAt is null || record.Session.IsExpiredAt(Now.AddSeconds(SignOutRefreshMarginSeconds)))
            {
                if (await RotateAsync(api, record, token) is not { } rotated)
                {
                    return false;
                }

                // The logout must send the new access token, and EndSession must compare with the
                // new refresh token; the former record would no longer match what is stored.
                record = rotated;
            }

            await api.LogoutAsync(record.AccessToken, token);
            return EndSession(record);
        }
        catch (QuestAccountApiException error) when (IsConfirmedInvalid(error))
        {
            // The server has confirmed that the credential is invalid, so there is nothing left to
            // end there and only the local session remains to be cleared.
            return EndSession(record);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception error)
        {
            Host.Log.Warning(
                $"QORV_PHASE3_ACCOUNT_LOGOUT state=retryable exception_type={error.GetType().Name} tokenLogged=false bodyLogged=false");
            return false;
        }
    }

    private bool EndSession(QuestAccountSessionRecord record) => SameStoredCredential(record) && Coordinator.SignOut();

    /// <summary>Guards each destructive step against a record that a sign-in or sign-out replaced during the request.</summary>
    private bool SameStoredCredential(QuestAccountSessionRecord expected) =>
        Coordinator.LoadStoredRecord() is { } stored && stored.IsSameAccount(expected) && stored.RefreshToken == expected.RefreshToken;

    private bool IsNearExpiry(AccountSession session) => session.IsExpiredAt(Now.AddSeconds(TokenReuseMarginSeconds));
}
