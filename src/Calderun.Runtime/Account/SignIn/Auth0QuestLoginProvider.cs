/*
 * Signs a user in with an OAuth authorization code and PKCE, and trades the resulting access token
 * for an account session. SignInAsync hands CreateSessionAsync to SessionExchange as a delegate,
 * so failures inside it become login results instead of exceptions. CreateSessionAsync opens the
 * browser, checks the returned address, redeems the code through ExchangeCodeAsync and passes the
 * token to the account API. State and verifier live only in the locals of one attempt, so attempts
 * share nothing but the constructor's configuration.
 */
using System.Diagnostics;
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Runtime.Account.Api;
using Calderun.Storage;

namespace Calderun.Runtime.Account.SignIn;

/// <summary>Signs in through the identity provider's page in the system browser, with PKCE. No scene offers it at present.</summary>
public sealed class Auth0QuestLoginProvider(
    EngineHost host,
    Uri? issuer,
    string? clientId,
    Uri? redirectUri,
    string? audience,
    IQuestOidcBrowserFlow? browser,
    QuestAccountApiClient? accountApi) : IQuestAccountLoginProvider
{
    private const int TokenTimeoutSeconds = 20;

    /// <summary>
    /// Trimming turns null or blank configuration into an empty string, so IsConfigured only needs
    /// to test the length.
    /// </summary>
    private readonly string clientId = clientId?.Trim() ?? "";
    private readonly string audience = audience?.Trim() ?? "";

    public string ProviderId => "auth0";

    /// <summary>
    /// Evaluated afresh on each read, because the browser's availability depends on the bridge
    /// being registered at that moment. The null-forgiving operators in this class rely on it
    /// having been true.
    /// </summary>
    public bool IsConfigured =>
        issuer is not null && redirectUri is not null && accountApi is not null
        && clientId.Length > 0 && audience.Length > 0 && browser is { IsAvailable: true };

    public async Task<QuestAccountLoginResult> SignInAsync(CancellationToken cancellationToken) =>
        IsConfigured
            ? await SessionExchange.RunAsync(accountApi!, () => CreateSessionAsync(cancellationToken), cancellationToken)
            : QuestAccountLoginResult.Failure(AccountOperationError.ProviderUnavailable);

    /// <summary>Ends the identity provider's own session in the browser.</summary>
    public async Task SignOutProviderAsync(CancellationToken cancellationToken)
    {
        // Without configuration this ends quietly. Otherwise a browser timeout, cancellation or
        // rejected return address reaches the caller, since SessionExchange does not wrap this
        // path.
        if (IsConfigured)
        {
            var logout = QuestOidcCallbackContract.BuildLogoutUri(issuer, clientId, redirectUri);
            QuestOidcCallbackContract.ValidateReturn(await browser!.AuthorizeAsync(logout, cancellationToken), redirectUri);
        }
    }

    private static string ReadAccessToken(AndroidNativeAccountHttpResponse? answer)
    {
        // A null answer matches neither pattern and falls through to the body check below, which
        // refuses it.
        if (answer is { IsUnanswered: true } or { StatusCode: not 200 })
        {
            throw new InvalidOperationException("Auth0 token exchange failed.");
        }

        if (answer is not { Body.Length: > 0 })
        {
            throw new InvalidOperationException("Auth0 token response size is invalid.");
        }

        // The type is compared without regard to case, so "bearer" passes. The token must also
        // have a sendable form within the account API's length limit, because it is next sent
        // there as a bearer credential.
        return LenientJson.Read<Auth0TokenDto>(answer.Body) is { } issued
            && issued.token_type.Equals("Bearer", StringComparison.OrdinalIgnoreCase)
            && AccountCredentialForm.IsSendable(issued.access_token, QuestAccountApiClient.MaximumBearerTokenLength)
                ? issued.access_token
                : throw new InvalidOperationException("Auth0 token response is invalid.");
    }

    private async Task<QuestAccountSessionRecord> CreateSessionAsync(CancellationToken token)
    {
        var pkce = QuestOidcPkcePolicy.Create();
        var state = $"{Guid.NewGuid():N}";
        var nonce = $"{Guid.NewGuid():N}{Guid.NewGuid():N}";
        // The relative path replaces whatever follows the issuer's last slash: an issuer path of
        // /a/ gives /a/authorize, but /a gives /authorize.
        var authorization = QuestOidcPkcePolicy.BuildAuthorizationUri(
            new Uri(issuer!, "authorize"), clientId, redirectUri, audience, state, nonce, pkce.Challenge);
        var callback = await browser!.AuthorizeAsync(authorization, token);
        // The state made above is compared here, which ties the callback to this attempt; the code
        // is read only from a callback that passes.
        var code = QuestOidcCallbackContract.ValidateAndReadCode(callback, redirectUri, state);
        return await accountApi!.CreateQorvSessionAsync(await ExchangeCodeAsync(code, pkce.Verifier, token), token);
    }

    private async Task<string> ExchangeCodeAsync(string code, string verifier, CancellationToken token)
    {
        var request = new AccountHttpRequest(HttpMethod.Post, new Uri(issuer!, "oauth/token"), TokenTimeoutSeconds)
        {
            ContentType = "application/x-www-form-urlencoded",
            Body = QuestOidcPkcePolicy.EncodePairs(
                ("grant_type", "authorization_code"),
                ("client_id", clientId),
                ("code", code),
                ("code_verifier", verifier),
                ("redirect_uri", redirectUri!.AbsoluteUri)),
        };
        var stopwatch = Stopwatch.StartNew();
        var answer = await EngineAccountHttpTransport.SendAsync(host, request, QuestAccountApiClient.MaximumDocumentCharacters, token);
        // Logged before the answer is judged, so refused exchanges leave a line too; status 0
        // stands for a null answer.
        host.Log.Info(
            $"QORV_PHASE3_AUTH0_HTTP operation=token status={answer?.StatusCode ?? 0} elapsedMs={stopwatch.ElapsedMilliseconds} "
            + "tokenLogged=false bodyLogged=false");
        return ReadAccessToken(answer);
    }

    /// <summary>
    /// The field names are the JSON names, so renaming one breaks the reading. A type left empty is
    /// not Bearer and is refused.
    /// </summary>
    private sealed class Auth0TokenDto
    {
        public string access_token = "";
        public string token_type = "";
    }
}
