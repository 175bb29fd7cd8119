/*
 * Wraps a history request in a check that the current account is still the viewing's owner, and
 * hands the token steps to BearerRequest as callbacks.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Playback;

namespace Calderun.Core.Application.History.Server;

/// <summary>Sends a history request in the name of the viewing's owner, and of nobody who has signed in since.</summary>
public static class WatchHistoryAuthorization
{
    public static void Require(IPlaybackAccountAuthorization account, PlaybackAccountSnapshot? owner, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // A missing, unverified or fixture owner fails just as a changed one does: as a
        // cancellation, which WatchHistoryDelivery takes as final and does not retry.
        if (owner is not { Verified: true, Fixture: false } || !owner.SameOwner(account.Capture()))
        {
            throw new OperationCanceledException("Watch owner changed.");
        }
    }

    /// <summary>
    /// A refreshed token is passed on only if it differs from the rejected one. Without a token the
    /// call fails with the earlier refusal, or with a new 401 if there was none.
    /// </summary>
    public static Task<T> SendAsync<T>(
        IPlaybackAccountAuthorization account,
        PlaybackAccountSnapshot? owner,
        Func<string, CancellationToken, Task<T>> send,
        CancellationToken cancellationToken) => BearerRequest.SendAsOwnerAsync(
        requireOwner: () => Require(account, owner, cancellationToken),
        getToken: () => account.GetValidTokenAsync(cancellationToken),
        refreshToken: async rejected =>
            await account.RefreshAfterUnauthorizedAsync(rejected, cancellationToken) is var fresh && fresh != rejected ? fresh : "",
        send: accessToken => send(accessToken, cancellationToken),
        isUnauthorized: error => error is WatchHistoryApiException { Status: 401 },
        noToken: refusal => refusal ?? new WatchHistoryApiException(401, "", 0));
}
