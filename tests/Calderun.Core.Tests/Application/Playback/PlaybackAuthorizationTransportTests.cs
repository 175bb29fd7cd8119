using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Playback;
using Calderun.Core.Contracts;

namespace Calderun.Core.Tests.Application.Playback;

public sealed class PlaybackAuthorizationTransportTests : IDisposable
{
    private const string Free = "media_000001";
    private const string Paid = "media_000002";
    private const string FreeFilm = "experience_000001";
    private const string PaidFilm = "experience_000002";

    private readonly Account account = new();
    private readonly Server server = new();
    private readonly PlaybackAuthorizationTransport transport;

    public PlaybackAuthorizationTransportTests()
    {
        transport = new PlaybackAuthorizationTransport(server, account, new Uri(ProductionOrigins.Default.Content), production: true);
        transport.SetPaidMedia([Paid]);
        transport.SetPaidExperiences([PaidFilm]);
    }

    public void Dispose() => transport.Dispose();

    [Theory]
    [InlineData("https://elsewhere.example", "https://account.calderun.test", true)]
    [InlineData("https://content.calderun.test:8443", "https://account.calderun.test", true)]
    [InlineData("https://content.calderun.test", "http://account.calderun.test", true)]
    [InlineData("https://content.calderun.test", "https://account.calderun.test", false)]
    public void Tokens_travel_only_between_the_production_origins(string content, string accountOrigin, bool production)
    {
        account.AccountOrigin = accountOrigin;

        Assert.Throws<BackendContractException>(() => new PlaybackAuthorizationTransport(server, account, new Uri(content), production));
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData("account-1", false, false)]
    [InlineData("account-1", true, true)]
    public async Task Paid_media_are_not_requested_without_a_verified_account(string accountId, bool verified, bool fixture)
    {
        account.Owner = new PlaybackAccountSnapshot(accountId, 1, 1, verified, fixture);

        await AssertDeniedAsync(CreateSessionAsync(Paid));
        Assert.Empty(server.Tokens);
    }

    [Fact]
    public async Task A_second_401_is_the_callers_and_an_unchanged_token_is_not_sent_again()
    {
        server.Status = 401;
        Assert.Equal(401, (await CreateSessionAsync(Paid)).StatusCode);
        Assert.Equal([Account.Token(0), Account.Token(1)], server.Tokens);

        account.CanRefresh = false;
        await AssertDeniedAsync(CreateSessionAsync(Paid));
        Assert.Equal(3, server.Tokens.Count);
    }

    [Fact]
    public async Task A_paid_films_subtitles_go_with_the_token_and_one_retry_and_a_free_films_or_a_guests_without()
    {
        await RequestSubtitlesAsync(FreeFilm);
        server.Status = 401;
        Assert.Equal(401, (await RequestSubtitlesAsync(PaidFilm)).StatusCode);
        account.SignOut();
        await RequestSubtitlesAsync(PaidFilm);

        Assert.Equal(["", Account.Token(0), Account.Token(1), ""], server.Tokens);
    }

    [Fact]
    public async Task Signing_out_cancels_paid_requests_and_forgets_paid_sessions_only()
    {
        var invalidations = 0;
        transport.AccountPlaybackInvalidated += () => invalidations++;
        await CreateSessionAsync(Free);
        await CreateSessionAsync(Paid);
        Assert.True(transport.IsSessionUsable("session-2"));
        server.Stalls = true;
        var underWay = ReadManifestAsync("session-2");

        account.SignOut();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => underWay);
        await AssertDeniedAsync(ReadManifestAsync("session-2"));
        Assert.Equal((true, false, 1), (transport.IsSessionUsable("session-1"), transport.IsSessionUsable("session-2"), invalidations));
    }

    [Fact]
    public async Task Redirects_are_forbidden_for_playback_alone()
    {
        server.Status = 302;

        await Assert.ThrowsAsync<BackendContractException>(() => CreateSessionAsync(Free));
        await Assert.ThrowsAsync<BackendContractException>(() => CreateSessionAsync(Paid));
        Assert.Equal(302, (await transport.SendAsync(new("getCatalog", BackendHttpMethod.Get, "v1/catalog"), default)).StatusCode);
    }

    private static async Task AssertDeniedAsync(Task request) =>
        Assert.Equal("QORV_ACCOUNT_SESSION_REQUIRED", (await Assert.ThrowsAsync<QorvBackendException>(() => request)).Code);

    private Task<BackendTransportResponse> CreateSessionAsync(string mediaId) =>
        transport.SendAsync(new("createPlaybackSession", BackendHttpMethod.Post, $"v1/media/{mediaId}/playback-sessions", "{}"), default);

    private Task<BackendTransportResponse> RequestSubtitlesAsync(string experienceId) => transport.SendAsync(
        new(
            "getExperienceSubtitles",
            BackendHttpMethod.Get,
            $"v1/experiences/{experienceId}/subtitles",
            query: new Dictionary<string, string> { ["videoAssetVersion"] = "v1" }),
        default);

    private Task<BackendTransportResponse> ReadManifestAsync(string sessionId) =>
        transport.SendAsync(new("getPlaybackManifest", BackendHttpMethod.Get, $"v1/playback-sessions/{sessionId}/manifest"), default);

    private sealed class Account : IPlaybackAccountAuthorization
    {
        private int refreshes;

        public event Action? IdentityChanged;

        public string AccountOrigin { get; set; } = ProductionOrigins.Default.Account;

        public PlaybackAccountSnapshot Owner { get; set; } = new("account-1", 1, 1, verified: true, fixture: false);

        public bool CanRefresh { get; set; } = true;

        public static string Token(int number) => $"qorv_at_{number:D43}";

        public void SignOut()
        {
            Owner = new PlaybackAccountSnapshot("", 2, 2, verified: false, fixture: false);
            IdentityChanged?.Invoke();
        }

        public PlaybackAccountSnapshot Capture() => Owner;

        public Task<string> GetValidTokenAsync(CancellationToken cancellationToken) => Task.FromResult(Token(refreshes));

        public Task<string> RefreshAfterUnauthorizedAsync(string rejectedToken, CancellationToken cancellationToken) =>
            Task.FromResult(Token(CanRefresh ? ++refreshes : refreshes));
    }

    private sealed class Server : IBackendTransport
    {
        public List<string> Tokens { get; } = [];

        public int Status { get; set; } = 201;

        public bool Stalls { get; set; }

        public async Task<BackendTransportResponse> SendAsync(BackendTransportRequest request, CancellationToken cancellationToken)
        {
            Tokens.Add(request.PlaybackAccessToken);
            await Task.Delay(Stalls ? Timeout.Infinite : 0, cancellationToken);
            return new BackendTransportResponse(Status, SessionDocument($"session-{Tokens.Count}"), null, null);
        }

        public void CancelPendingRequests()
        {
        }

        public void Dispose()
        {
        }

        private static string SessionDocument(string sessionId) => $$"""
            { "playbackSession": {
                "sessionId": "{{sessionId}}", "mediaId": "media_000001", "selectedDeliveryMode": "STREAM",
                "expiresAtUtc": "2030-01-01T00:00:00Z", "entitlement": { "granted": true, "reasonCode": "FREE" },
                "manifest": {
                    "mediaId": "media_000001", "variantId": "variant_000001", "assetVersion": "v1", "checksumSha256": "",
                    "sizeBytes": 1, "contentType": "VR180", "deliveryModes": ["STREAM"], "download": null, "stream": null } } }
            """;
    }
}
