using Calderun.Core.Application.Accounts;

namespace Calderun.Runtime.Account;

/// <summary>Lets other components call the account API in the viewer's name.</summary>
internal static class AccountSessionExtensions
{
    /// <summary>Sends with the session's access token, and once more with a refreshed one when that is refused.</summary>
    public static Task<T> SendWithTokenAsync<T>(
        this QuestAccountSessionRuntime? account,
        Func<string, Task<T>> send,
        Func<Exception, bool> isUnauthorized,
        Func<Exception> noToken,
        CancellationToken cancellationToken) => account is null
        ? Task.FromException<T>(noToken())
        : BearerRequest.SendAsync(
            () => account.GetValidAccessTokenAsync(cancellationToken),
            rejected => account.RefreshAccessTokenAfterUnauthorizedAsync(rejected, cancellationToken),
            send,
            isUnauthorized,
            _ => noToken());
}
