/*
 * Offers the account operations as typed methods over the shared SendAsync: a method checks or
 * wraps its arguments, sends one request, has Expect match the status, and leaves any body to
 * QuestAccountApiContract or QuestChannelSubscriptions. PostAsync sends a document without a
 * bearer, GetAsync reads with one, and the remaining operations call SendAsync directly. Answers
 * that carry a session go through ReadSession, whether they come from a sign-in, a refresh or an
 * approved poll. An unexpected status reaches the caller as an exception, so a method that returns
 * has had the answer it wanted.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Core.Contracts.Accounts;
using Calderun.Runtime.Account.Subscriptions;
using Calderun.Storage;

namespace Calderun.Runtime.Account.Api;

// Each operation: where it goes, what it sends and which answer counts as success.
public sealed partial class QuestAccountApiClient : IQuestDeviceActivationApi, IQuestAccountSessionApi, IQuestChannelSubscriptionsApi
{
    /// <summary>
    /// Posts with nothing to say still send a JSON object as their body.
    /// </summary>
    private const string EmptyDocument = "{}";
    private const string BearerRequired = "A valid QORV Account bearer token is required.";

    private static readonly Endpoint QorvSession = new(HttpMethod.Post, "v1/auth/qorv/session", "createQorvSession");
    private static readonly Endpoint MetaSession = new(HttpMethod.Post, "v1/auth/meta/session", "createMetaSession");
    /// <summary>
    /// The last number is a floor in seconds: SendAsync takes the larger of it and the client's own
    /// timeout, so a refresh gets 75 from a client set to 20, but 120 from one set to 120.
    /// </summary>
    private static readonly Endpoint Refresh = new(HttpMethod.Post, "v1/auth/session/refresh", "refreshSession", 75);
    private static readonly Endpoint Logout = new(HttpMethod.Post, "v1/auth/session/logout", "logoutSession");
    private static readonly Endpoint EmailCode = new(HttpMethod.Post, "v1/auth/email/code", "requestEmailCode");
    private static readonly Endpoint EmailSession = new(HttpMethod.Post, "v1/auth/email/native-session", "createNativeEmailSession");
    /// <summary>
    /// With a floor of 35 seconds a client set to 20 waits 35 here, while polling and cancelling
    /// keep its 20.
    /// </summary>
    private static readonly Endpoint CreateActivation = new(HttpMethod.Post, "v1/auth/device/activations", "createDeviceActivation", 35);
    private static readonly Endpoint PollActivation = new(HttpMethod.Post, "v1/auth/device/activations/session", "pollDeviceActivation");
    private static readonly Endpoint CancelActivation = new(HttpMethod.Post, "v1/auth/device/activations/cancel", "cancelDeviceActivation");
    private static readonly Endpoint Me = new(HttpMethod.Get, "v1/me", "getMe");
    private static readonly Endpoint Creator = new(HttpMethod.Get, "v1/me/creator", "getCreatorAccess");
    private static readonly Endpoint Subscriptions = new(HttpMethod.Get, "v1/me/commerce/subscriptions", "getChannelSubscriptions");

    /// <summary>
    /// The Auth0 token travels as the bearer and the document stays empty; CheckBearer throws on a
    /// token that cannot be sent.
    /// </summary>
    public async Task<QuestAccountSessionRecord> CreateQorvSessionAsync(string auth0AccessToken, CancellationToken cancellationToken) =>
        ReadSession(await SendAsync(QorvSession, EmptyDocument, auth0AccessToken, cancellationToken));

    /// <summary>
    /// The proof goes in the document, and PostAsync leaves the bearer empty.
    /// </summary>
    public async Task<QuestAccountSessionRecord> CreateMetaSessionAsync(
        string appId, MetaUserProof proof, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(proof);
        var body = new MetaProofDto { appId = appId, userId = proof.UserId, nonce = proof.Nonce };
        return ReadSession(await PostAsync(MetaSession, body, cancellationToken));
    }

    /// <summary>
    /// The refresh token is checked before anything is sent, and travels in the document instead of
    /// as a bearer.
    /// </summary>
    public async Task<QuestAccountSessionRecord> RefreshSessionAsync(string refreshToken, CancellationToken cancellationToken)
    {
        if (!QuestAccountApiContract.IsRefreshToken(refreshToken))
        {
            throw new ArgumentException("A valid QORV refresh token is required.", nameof(refreshToken));
        }

        return ReadSession(await PostAsync(Refresh, new RefreshDto { refreshToken = refreshToken }, cancellationToken));
    }

    /// <summary>
    /// Calls SendAsync directly because PostAsync has no place for an idempotency key; a null key
    /// is sent as an empty one. Success is 202, so even a 200 throws.
    /// </summary>
    public async Task RequestEmailCodeAsync(string email, string? idempotencyKey, CancellationToken cancellationToken) =>
        (await SendAsync(EmailCode, LenientJson.Write(new EmailDto { email = email }), "", cancellationToken, idempotencyKey)).Expect(202);

    public async Task<QuestAccountSessionRecord> CreateNativeEmailSessionAsync(
        string email, string code, CancellationToken cancellationToken) =>
        ReadSession(await PostAsync(EmailSession, new EmailCodeDto { email = email, code = code }, cancellationToken));

    public async Task<QuestDeviceActivationCreated> CreateDeviceActivationAsync(CancellationToken cancellationToken)
    {
        var response = await SendAsync(CreateActivation, EmptyDocument, "", cancellationToken);
        return QuestAccountApiContract.ParseDeviceActivationCreated(response.Expect(201));
    }

    /// <summary>
    /// The status decides the result: 200 carries a finished session, 202 says that approval is
    /// still awaited and gives the remaining time and the poll interval, and any other status
    /// throws.
    /// </summary>
    public async Task<QuestDeviceActivationPollResult> PollDeviceActivationAsync(string deviceSecret, CancellationToken cancellationToken)
    {
        var response = await PostAsync(PollActivation, SecretDocument(deviceSecret), cancellationToken);
        // Must come before Expect(202), which would turn the approved answer into an exception.
        if (response.StatusCode == 200)
        {
            return QuestDeviceActivationPollResult.Approved(ReadSession(response));
        }

        var pending = QuestAccountApiContract.ParseDeviceActivationPending(response.Expect(202));
        return QuestDeviceActivationPollResult.Pending(pending.ExpiresInSeconds, pending.PollIntervalSeconds);
    }

    public async Task CancelDeviceActivationAsync(string deviceSecret, CancellationToken cancellationToken) =>
        (await PostAsync(CancelActivation, SecretDocument(deviceSecret), cancellationToken)).Expect(204);

    public async Task LogoutAsync(string accessToken, CancellationToken cancellationToken) =>
        (await SendAsync(Logout, EmptyDocument, accessToken, cancellationToken)).Expect(204);

    /// <summary>
    /// The answer is parsed together with the record passed in, whose access token also authorizes
    /// the request.
    /// </summary>
    public async Task<QuestAccountSessionRecord> GetMeAsync(QuestAccountSessionRecord tokens, CancellationToken cancellationToken)
    {
        // GetAsync makes the same check; making it here too lets the exception name the caller's
        // argument, and the null-conditional access lets a null record reach the check.
        if (!QuestAccountApiContract.IsAccessToken(tokens?.AccessToken))
        {
            throw new ArgumentException(BearerRequired, nameof(tokens));
        }

        return QuestAccountApiContract.ParseGetMe(await GetAsync(Me, tokens.AccessToken, cancellationToken), tokens);
    }

    /// <summary>
    /// Wraps a bare token in a record and takes the path above, so the same token check applies.
    /// </summary>
    public Task<QuestAccountSessionRecord> GetMeAsync(string accessToken, DateTimeOffset? expiresAt, CancellationToken cancellationToken) =>
        GetMeAsync(QuestAccountApiContract.UnidentifiedRecord(accessToken, expiresAt), cancellationToken);

    public async Task<QuestCreatorAccess> GetCreatorAccessAsync(string accessToken, CancellationToken cancellationToken) =>
        QuestAccountApiContract.ParseCreatorAccess(await GetAsync(Creator, accessToken, cancellationToken));

    public async Task<IReadOnlyList<QuestChannelSubscription>> GetChannelSubscriptionsAsync(
        string accessToken, CancellationToken cancellationToken) =>
        QuestChannelSubscriptions.Parse(await GetAsync(Subscriptions, accessToken, cancellationToken));

    /// <summary>
    /// Runs while the arguments of PostAsync are being evaluated, so a malformed secret throws
    /// before a request exists.
    /// </summary>
    private static DeviceSecretDto SecretDocument(string deviceSecret) =>
        QuestAccountApiContract.IsDeviceSecret(deviceSecret)
            ? new() { deviceSecret = deviceSecret }
            : throw new ArgumentException("A valid device activation secret is required.", nameof(deviceSecret));

    /// <summary>
    /// For operations whose proof is in the document itself. One that needs a bearer must call
    /// SendAsync, since the token is fixed as empty here.
    /// </summary>
    private Task<Response> PostAsync(Endpoint endpoint, object document, CancellationToken cancellationToken) =>
        SendAsync(endpoint, LenientJson.Write(document), bearerToken: "", cancellationToken);

    /// <summary>
    /// Refuses a malformed or missing token before sending, so these reads never go out as a
    /// guest's. The result is the raw body of a 200.
    /// </summary>
    private async Task<string> GetAsync(Endpoint endpoint, string accessToken, CancellationToken cancellationToken) =>
        QuestAccountApiContract.IsAccessToken(accessToken)
            ? (await SendAsync(endpoint, body: "", accessToken, cancellationToken)).Expect(200)
            : throw new ArgumentException(BearerRequired, nameof(accessToken));

    /// <summary>
    /// Expect runs first, so an error body is never parsed as a session. The clock is read after
    /// the answer has arrived, which makes the time given to the parser that of receipt, not of
    /// sending.
    /// </summary>
    private QuestAccountSessionRecord ReadSession(Response response) =>
        QuestAccountApiContract.ParseSession(response.Expect(200), host.Clock.GetUtcNow());

    /// <summary>
    /// Handed to LenientJson.Write with no other names given for its fields, so treat the spelling
    /// of a field as part of the request. The same goes for the documents below.
    /// </summary>
    private sealed class MetaProofDto
    {
        public string appId = "";
        public string userId = "";
        public string nonce = "";
    }

    private sealed class RefreshDto
    {
        public string refreshToken = "";
    }

    private sealed class EmailDto
    {
        public string email = "";
    }

    private sealed class EmailCodeDto
    {
        public string email = "";
        public string code = "";
    }

    private sealed class DeviceSecretDto
    {
        public string deviceSecret = "";
    }
}
