namespace Calderun.Core.Application.Accounts;

/// <summary>Sends a request with the viewer's access token and, when that is refused, exactly once more with a refreshed one.</summary>
public static class BearerRequest
{
    /// <param name="getToken">Gives a valid token, or the empty string.</param>
    /// <param name="refreshToken">Gives the token to use in place of a rejected one, or the empty string.</param>
    /// <param name="send">Sends the request with a token.</param>
    /// <param name="isUnauthorized">Tells the client's 401 failure from its others, which are final.</param>
    /// <param name="noToken">Makes the failure for having no usable token; it is given the server's refusal when there was one.</param>
    public static async Task<T> SendAsync<T>(
        Func<Task<string>> getToken,
        Func<string, Task<string>> refreshToken,
        Func<string, Task<T>> send,
        Func<Exception, bool> isUnauthorized,
        Func<Exception?, Exception> noToken)
    {
        var token = Usable(await getToken(), refusal: null);
        try
        {
            return await send(token);
        }
        catch (Exception refusal) when (isUnauthorized(refusal))
        {
            return await send(Usable(await refreshToken(token), refusal));
        }

        string Usable(string candidate, Exception? refusal) =>
            NativeAccountAccessToken.IsValid(candidate) ? candidate : throw noToken(refusal);
    }

    /// <summary>Like <see cref="SendAsync"/>, with a check before and after every step that the account is still the same.</summary>
    public static Task<T> SendAsOwnerAsync<T>(
        Action requireOwner,
        Func<Task<string>> getToken,
        Func<string, Task<string>> refreshToken,
        Func<string, Task<T>> send,
        Func<Exception, bool> isUnauthorized,
        Func<Exception?, Exception> noToken)
    {
        return SendAsync(
            () => CheckedAsync(getToken),
            rejected => CheckedAsync(() => refreshToken(rejected)),
            token => CheckedAsync(() => send(token)),
            isUnauthorized,
            noToken);

        async Task<TStep> CheckedAsync<TStep>(Func<Task<TStep>> step)
        {
            requireOwner();
            var result = await step();
            requireOwner();
            return result;
        }
    }
}
