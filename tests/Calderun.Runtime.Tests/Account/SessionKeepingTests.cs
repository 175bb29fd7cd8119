/*
 * Tests how the account component keeps, refreshes, stores and ends a session, with a rig that
 * joins it to a test backend and a clock set by hand. Tests move the clock towards or past expiry,
 * put faults on the refresh endpoint, and restart the rig to see what was stored.
 * AssertAttemptsFollowAfter measures the delays between failed attempts by counting the reads of a
 * FlakyStore, so such a test must register that store when it builds the rig. The later tests
 * cover damaged stores, the profile, and the authorization that playback and subscriptions use.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Platform.Accounts;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Account.Subscriptions;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Tests.Account;

public sealed class SessionKeepingTests
{
    private const string Refresh = "/session/refresh";

    /// <summary>
    /// Has to exceed the lifetime of an access token, so that a refresh is due after the jump.
    /// </summary>
    private static readonly TimeSpan PastExpiry = TimeSpan.FromHours(1);

    [Fact]
    public void Many_callers_cause_one_refresh_and_only_in_the_last_minute()
    {
        using var rig = new AccountRig().SignIn();
        var (first, profile) = (rig.Account.GetAccessToken(), rig.Account.Session!.Profile);
        rig.Account.Enabled = false;

        // At 62 seconds before expiry the token is returned unchanged. Two seconds later, at 60,
        // it is due, and ten callers at once must share a single refresh.
        rig.Clock.SetUtcNow(rig.Account.Session.ExpiresAt!.Value.AddSeconds(-62));
        Assert.Equal(first, ValidToken(rig));
        rig.Clock.Advance(TimeSpan.FromSeconds(2));
        var second = Assert.Single(Together(rig, () => rig.Account.GetValidAccessTokenAsync(default)));
        // Reporting the new token as refused forces a further refresh although it has not expired,
        // again one for ten callers. That makes the two requests counted below.
        var third = Assert.Single(Together(rig, () => rig.Account.RefreshAccessTokenAfterUnauthorizedAsync(second, default)));

        // Invalid tokens are filtered out before counting, so 3 means that the tokens are both
        // well formed and different.
        Assert.Equal(3, new[] { first, second, third }.Where(NativeAccountAccessToken.IsValid).Distinct().Count());
        Assert.Equal(2, rig.Backend.CountRequests(Refresh));
        Assert.Equivalent(profile, rig.Account.Session.Profile);
    }

    [Fact]
    public void While_the_server_is_down_the_refresh_backs_off_and_then_recovers()
    {
        // Nothing fails in this store; it is here because its count of reads reveals when an
        // attempt starts.
        var store = new FlakyStore();
        using var rig = new AccountRig((host, _) => host.Services.Add<ISecureAccountStore>(store)).SignIn();
        var outage = rig.Backend.Faults.Status(Refresh, 503);

        rig.Clock.Advance(PastExpiry);
        // The delay doubles from 5 seconds and stops growing at 60. The first attempt and the six
        // that follow make the seven hits below.
        AssertAttemptsFollowAfter(rig, store, 5, 10, 20, 40, 60, 60);
        Assert.Equal((true, 7), (rig.Account is { IsRestorePending: true, Session: not null }, outage.Hits));

        outage.Lift();
        rig.Host.SetFocused(false);
        rig.Host.SetFocused(true);
        // The 50 seconds allowed are fewer than the 60-second delay reached above, so the attempt
        // has to come from the return of focus and not from waiting the delay out.
        rig.Host.StepUntil(() => rig.Account.IsVerifiedServerSession, timeoutSeconds: 50);
    }

    [Theory]
    [InlineData("read")]
    [InlineData("save")]
    public void A_failing_store_backs_off_too(string failing)
    {
        var store = new FlakyStore();
        using var rig = new AccountRig((host, _) => host.Services.Add<ISecureAccountStore>(store)).SignIn();
        rig.Restart(() => rig.Clock.Advance(PastExpiry));

        // Set only after the restart, so the session has been stored properly and just the refresh
        // meets the failure.
        store.Failing = failing;
        AssertAttemptsFollowAfter(rig, store, 5, 10);
        store.Failing = "";
        // Twenty seconds is the next delay after 5 and 10, so the next attempt is due at once and
        // finds a working store.
        rig.Clock.Advance(TimeSpan.FromSeconds(20));

        rig.Host.StepUntil(() => rig.Account.IsVerifiedServerSession);
    }

    [Fact]
    public void A_store_that_refuses_the_session_is_logged_by_its_stage_and_type()
    {
        var store = new FlakyStore { Failing = "save" };
        using var rig = new AccountRig((host, _) => host.Services.Add<ISecureAccountStore>(store));
        const string Email = TinyLibrary.Subscriber;
        rig.Host.Run(() => rig.Account.RequestMobileEmailCodeAsync(Email, $"{Guid.NewGuid()}", default));

        Assert.False(rig.Host.Run(() => rig.Account.SignInWithMobileEmailAsync(Email, rig.Backend.EmailedCode(Email)!, default)));
        // FlakyStore returns false and does not throw, so the exception type in the log arises on
        // the caller's side.
        Assert.Contains("QORV_PHASE3_ACCOUNT_SESSION_FAULT stage=store_save exception_type=InvalidOperationException", rig.Host.LogLines);
    }

    /// <summary>
    /// The code must match by case: with the same status 401, the lower-case spelling leaves the
    /// session waiting for a refresh. So does the 403, although it names a code.
    /// </summary>
    [Theory]
    [InlineData(401, "ACCOUNT_TOKEN_EXPIRED", QuestAccountSessionState.Guest)]
    [InlineData(409, "ACCOUNT_SESSION_CREDENTIAL_CONFLICT", QuestAccountSessionState.Guest)]
    [InlineData(401, "account_token_expired", QuestAccountSessionState.AwaitingRefresh)]
    [InlineData(403, "ACCOUNT_AUTH_REQUIRED", QuestAccountSessionState.AwaitingRefresh)]
    public void Only_a_named_rejection_ends_a_stored_session(int status, string code, QuestAccountSessionState expected)
    {
        using var rig = new AccountRig().SignIn();
        rig.Backend.Faults.Status(Refresh, status, code);

        Assert.Empty(rig.Host.Run(() => rig.Account.RefreshAccessTokenAfterUnauthorizedAsync("", default)));

        Assert.Equal(expected, rig.Account.State);
        // Restarting shows that the outcome was stored too: a guest stays signed out, while a
        // waiting session is still there.
        rig.Restart();
        Assert.Equal(expected != QuestAccountSessionState.Guest, rig.Account.IsSignedIn);
    }

    [Fact]
    public void A_refresh_that_answers_after_another_sign_in_leaves_the_newer_session_alone()
    {
        using var rig = new AccountRig().SignIn();
        var stall = rig.Backend.Faults.Stall(Refresh);
        // Left running and stalled, so that the sign-in on the next line finishes first.
        var refresh = rig.Account.RefreshAccessTokenAfterUnauthorizedAsync("", default);
        var newer = rig.Host.Run(() => rig.Account.SignInWithMetaAsync(default)).Record!;

        stall.Lift();

        Assert.Empty(rig.Host.Run(() => refresh));
        // The late answer belongs to the replaced session. Taking it over would overwrite the
        // newer tokens.
        Assert.Equal(newer.AccessToken, rig.Account.GetAccessToken());
    }

    [Fact]
    public void A_session_revoked_elsewhere_becomes_a_guest()
    {
        using var rig = new AccountRig().SignIn();
        // Logs out through a client of its own, so the server ends the session without the account
        // component learning of it.
        rig.Host.Run(() => Api(rig).LogoutAsync(rig.Account.GetAccessToken(), default));

        rig.Restart(() => rig.Clock.Advance(PastExpiry));

        // The stored session is first taken up as pending; only the server's refusal of the
        // refresh turns it into a guest.
        Assert.True(rig.Account.IsRestorePending);
        rig.Host.StepUntil(() => rig.Account.State == QuestAccountSessionState.Guest);
    }

    [Fact]
    public void Signing_out_needs_the_server_and_ends_the_session_there()
    {
        using var rig = new AccountRig().SignIn();
        rig.Account.Enabled = false;

        rig.Backend.Stop();
        // Without the server the sign-out fails and the session stays, since ending it only here
        // would leave it alive on the server.
        Assert.Equal((false, true), (rig.SignOut(), rig.Account.IsSignedIn));
        rig.Backend.Start();
        var token = rig.Account.GetAccessToken();
        // With 14 seconds left the token is renewed before signing out, which is the one refresh
        // counted below.
        rig.Clock.SetUtcNow(rig.Account.Session!.ExpiresAt!.Value.AddSeconds(-14));
        Assert.True(rig.SignOut());

        Assert.Equal((QuestAccountSessionState.Guest, 1), (rig.Account.State, rig.Backend.CountRequests(Refresh)));
        var refusal = Assert.Throws<QuestAccountApiException>(() => rig.Host.Run(() => Api(rig).GetCreatorAccessAsync(token, default)));
        Assert.Equal("ACCOUNT_AUTH_REQUIRED", refusal.ErrorCode);
    }

    [Theory]
    [InlineData("session-*", 0)]
    [InlineData("session-*", 200)]
    [InlineData("store.key", 5)]
    [InlineData("store.key", 32)]
    public void After_damage_to_the_store_the_viewer_can_sign_in_again(string file, int foreignBytes)
    {
        using var rig = new AccountRig().SignIn();
        // Single throws unless exactly one stored file matches, so a change in the store's layout
        // fails here and not later.
        var path = Directory.GetFiles(rig.Host.Folders.Data, file, SearchOption.AllDirectories).Single();

        rig.Restart(() => File.WriteAllBytes(path, new byte[foreignBytes]));
        Assert.Equal(QuestAccountSessionState.RecoverableError, rig.Account.State);
        Assert.Single(rig.Host.Logged("ACCOUNT_STORE state=decrypt_failed"));

        // The restart after the new sign-in proves that the store can be written and read again,
        // not merely that the session is held in memory.
        rig.SignIn("another@example.test").Restart();
        Assert.True(rig.Account.IsVerifiedServerSession);
    }

    /// <summary>
    /// The last text is well-formed JSON, but its expiry lies far beyond the year 9999, the end of
    /// the range of DateTimeOffset.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"schema":3,"accountId":"a","displayName":"Ada"}""")]
    [InlineData("""{"schema":2,"accountId":"a","displayName":"Ada","expiresAtUnixSeconds":9000000000000000}""")]
    public void A_foreign_document_is_an_invalid_record(string text)
    {
        // Text is set directly, without Save, so the store meets a document it did not write. The
        // inner store reports "ok"; "record_invalid" is the outer one's own verdict.
        var store = new AndroidKeystoreQuestAccountStore(new FlakyStore { Text = text }, null);

        Assert.Throws<InvalidOperationException>(store.Load);
        Assert.Equal("record_invalid", store.LastLoadStatus);
    }

    [Fact]
    public void A_real_profile_that_looks_like_the_placeholder_is_fetched_once()
    {
        using var rig = new AccountRig();
        var accountId = rig.Backend.SignIn("ada@example.test").AccountId;
        rig.Backend.Faults.Status("/v1/me/creator", 500);
        // Three dollar signs make {{{accountId}}} the interpolation and leave the single and
        // double braces of the JSON as they are. The id must be that of the real account, as the
        // answer is matched against the session.
        var profile = rig.Backend.Faults.Answer("GET /v1/me", $$$"""
            {"account":{"accountId":"{{{accountId}}}","status":"ACTIVE","roles":["ADMIN"],"identities":[],
            "profile":{"displayName":"QORV Account"},"version":1}}
            """);
        rig.Clock.Advance(PastExpiry);

        rig.Host.Run(() => rig.Account.RequestMobileEmailCodeAsync("ada@example.test", "", default));
        rig.Host.Run(() =>
            rig.Account.SignInWithMobileEmailAsync("ada@example.test", rig.Backend.EmailedCode("ada@example.test")!, default));
        rig.Host.StepUntil(() => rig.Account is { Session.Roles: ["ADMIN"], CreatorAccessFailed: true });

        // Waiting for the roles and the failed creator access lets both requests end first. One
        // hit means that the familiar display name did not cause another fetch.
        Assert.Equal(1, profile.Hits);
    }

    [Fact]
    public void Playback_keeps_its_owner_through_a_refresh_and_an_outage_but_not_a_sign_out()
    {
        using var rig = new AccountRig().SignIn();
        using var authorization = new QuestPlaybackAccountAuthorization(rig.Account);
        var changes = 0;
        authorization.IdentityChanged += () => changes++;
        var owner = authorization.Capture();
        rig.Backend.Faults.Status(Refresh, 503, times: 1);

        // Task.Run calls the authorization from a thread pool thread, while the host goes on
        // running.
        Assert.Empty(rig.Host.Run(() => Task.Run(() => authorization.RefreshAfterUnauthorizedAsync("", default))));
        var waiting = rig.Host.Run(() => Task.Run(authorization.Capture));
        Assert.NotEmpty(rig.Host.Run(() => Task.Run(() => authorization.GetValidTokenAsync(default))));
        // The generation has already risen in the capture made during the outage, yet SameOwner
        // holds, so ownership does not depend on the generation.
        Assert.True(waiting.Verified && waiting.SessionGeneration > owner.SessionGeneration && owner.SameOwner(authorization.Capture()));

        rig.SignOut();
        // The one identity change comes from the sign-out; neither the failed refresh nor the
        // successful one raised the event.
        Assert.Equal((1, "", false), (changes, authorization.Capture().AccountId, authorization.Capture().Verified));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Subscriptions_are_asked_for_once_more_after_an_unauthorized_answer(int refusals)
    {
        using var rig = new AccountRig().SignIn();
        using var authorization = new QuestPlaybackAccountAuthorization(rig.Account);
        rig.Backend.Faults.Status("/subscriptions", 401, times: refusals);

        // Assert.Single is inside the recorded call, so a wrong number of subscriptions also shows
        // up as an unexpected exception type.
        var error = Record.Exception(() =>
            Assert.Single(rig.Host.Run(() => QuestChannelSubscriptions.ReadAsync(Api(rig), authorization, default))));

        Assert.Equal(refusals == 1 ? null : typeof(QuestAccountApiException), error?.GetType());
        // Two different Authorization headers show that the second try used a renewed token. With
        // two refusals a third try would have succeeded, so the exception proves there was none.
        Assert.Equal(2, rig.Backend.Requests.Where(seen => seen.Matches("/subscriptions"))
            .DistinctBy(seen => seen.Headers["Authorization"]).Count());
    }

    private static QuestAccountApiClient Api(AccountRig rig) => new(rig.Host, new Uri(TestBackend.AccountOrigin), 12);

    private static string ValidToken(AccountRig rig) => rig.Host.Run(() => rig.Account.GetValidAccessTokenAsync(default));

    /// <summary>
    /// Starts ten calls before awaiting them and returns the different results, so a single element
    /// means that the callers got the same token.
    /// </summary>
    private static IEnumerable<string> Together(AccountRig rig, Func<Task<string>> caller) =>
        rig.Host.Run(() => Task.WhenAll(Enumerable.Range(0, 10).Select(_ => caller()))).Distinct();

    /// <summary>Every attempt starts by reading the store, and the clock stands still until it has ended.</summary>
    private static void AssertAttemptsFollowAfter(AccountRig rig, FlakyStore store, params int[] delays)
    {
        FinishAttempt(1);
        foreach (var (index, delay) in delays.Index())
        {
            var reads = store.Reads;
            // Stops a quarter of a second short, for example at 4.75 of 5 seconds, and expects no
            // read yet. The last quarter then makes the attempt due.
            rig.Host.Advance(delay - 0.25, frameSeconds: 0.25);
            Assert.Equal(reads, store.Reads);
            rig.Clock.Advance(TimeSpan.FromSeconds(0.25));
            // The attempt before the loop was number 1, so the delay at index 0 leads to attempt
            // 2.
            FinishAttempt(index + 2);
        }

        // Steps with frames of zero length, so the attempt can end without using up the next
        // delay. The minute is real time, and passing the expected number also fails, as the count
        // must be equal.
        void FinishAttempt(int number) => Assert.True(SpinWait.SpinUntil(
            () =>
            {
                rig.Host.Step(frameSeconds: 0);
                return rig.Host.Logged("ACCOUNT_RESTORE refreshed=false").Count == number;
            },
            TimeSpan.FromMinutes(1)));
    }

    /// <summary>
    /// Keeps one text in memory whatever the namespace. Registered again after a restart, the same
    /// instance still holds the session.
    /// </summary>
    private sealed class FlakyStore : ISecureAccountStore
    {
        public string? Text { get; set; }

        /// <summary>
        /// "read" or "save" makes that operation fail; any other value lets both work.
        /// </summary>
        public string Failing { get; set; } = "";

        public int Reads { get; private set; }

        /// <summary>
        /// A failed read is reported here and not by an exception: Load still counts the read and
        /// returns the text.
        /// </summary>
        public string LastLoadStatus => Failing == "read" ? "locked" : Text is null ? "empty" : "ok";

        public string? Load(string storageNamespace)
        {
            Reads++;
            return Text;
        }

        public bool Save(string text, string storageNamespace)
        {
            // A refused save leaves the earlier text in place, as a store that fails before
            // writing would.
            Text = Failing == "save" ? Text : text;
            return Failing != "save";
        }

        /// <summary>
        /// Throws, so a test that uses this store must not take a path that clears it.
        /// </summary>
        public bool Clear(string storageNamespace) => throw new NotSupportedException();
    }
}
