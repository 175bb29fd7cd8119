/*
 * Tests how the session coordinator moves between states as records are restored, replaced,
 * refreshed and cleared, and as sign-ins finish, fail or are overtaken. Each test drives one
 * coordinator built on a store in memory, a clock that stands still and a provider that answers
 * only when told to. Results are checked in the coordinator's state, the stored record, the list
 * of announced states and the log. xUnit makes a new instance for each test, so none of this
 * carries over.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Core.Application.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Calderun.Core.Tests.Application.Accounts;

public sealed class SessionCoordinatorTests
{
    /// <summary>
    /// No test advances this clock, so a record made with expiresIn 0 expires exactly now, and that
    /// already counts as expired.
    /// </summary>
    private readonly FakeTimeProvider clock = new();
    private readonly Store store = new();
    private readonly PendingProvider provider = new();
    private readonly List<QuestAccountSessionState> changes = [];
    private readonly Log log = new();
    private readonly QuestAccountSessionCoordinator coordinator;

    public SessionCoordinatorTests()
    {
        coordinator = new(store, clock, log);
        // Records the state at the moment of each announcement, so tests can check the order and
        // number of changes, not just the last state.
        coordinator.Changed += () => changes.Add(coordinator.State);
    }

    /// <summary>
    /// One second left is enough to be signed in, even without a refresh credential. At zero, a
    /// refresh credential leads to waiting for a refresh, and without one to an error, but both
    /// keep the record. An expired fixture is removed from the store despite its refresh
    /// credential.
    /// </summary>
    [Theory]
    [InlineData(1, "", false, QuestAccountSessionState.SignedIn, true)]
    [InlineData(0, "qorv_rt_r", false, QuestAccountSessionState.AwaitingRefresh, true)]
    [InlineData(0, "", false, QuestAccountSessionState.RecoverableError, true)]
    [InlineData(0, "qorv_rt_r", true, QuestAccountSessionState.RecoverableError, false)]
    public void Restoring_follows_the_expiry_and_the_refresh_credential(
        int expiresIn, string refreshToken, bool fixture, QuestAccountSessionState expected, bool kept)
    {
        store.Record = Record(expiresIn, refreshToken, fixture);

        coordinator.Restore();

        Assert.Equal([QuestAccountSessionState.Restoring, expected], changes);
        Assert.Equal(kept, store.Record is not null);
        // The token is handed out only in the signed-in row; the stored record holds one in the
        // other rows too, yet they get an empty string.
        Assert.Equal(expected == QuestAccountSessionState.SignedIn ? "qorv_at_a" : "", coordinator.GetAccessToken());
    }

    [Fact]
    public async Task A_second_sign_in_is_refused_and_the_first_completes()
    {
        var first = coordinator.SignInAsync(provider, default);

        Assert.Equal(AccountOperationError.DuplicateSubmission, (await coordinator.SignInAsync(provider, default)).Error);
        // This refusal must leave no trace: the stored record below is the first sign-in's, and
        // only that sign-in's two states were announced.
        Assert.False(coordinator.ReplaceRecord(Record(expiresIn: 0)));
        provider.Answer.SetResult(QuestAccountLoginResult.Success(Record()));

        Assert.Same((await first).Record, store.Record);
        Assert.Equal([QuestAccountSessionState.SigningIn, QuestAccountSessionState.SignedIn], changes);
    }

    [Fact]
    public async Task A_sign_in_that_answers_after_a_sign_out_is_discarded()
    {
        var signIn = coordinator.SignInAsync(provider, default);

        Assert.True(coordinator.SignOut());
        // The provider only records its token and does not react to it, so the success set next
        // still arrives. The coordinator itself must drop it, or the user would be signed in again
        // after signing out.
        Assert.True(provider.Token.IsCancellationRequested);
        provider.Answer.SetResult(QuestAccountLoginResult.Success(Record()));

        Assert.Equal(AccountOperationError.RecoverableFailure, (await signIn).Error);
        Assert.Null(store.Record);
        Assert.Equal(QuestAccountSessionState.Guest, coordinator.State);
    }

    /// <summary>
    /// The three faults strike at different points: a record that arrives with no time left, a
    /// store that throws on saving, and a provider task that is cancelled although the caller's
    /// token was not.
    /// </summary>
    [Theory]
    [InlineData("expired")]
    [InlineData("unsaved")]
    [InlineData("cancelled")]
    public async Task A_sign_in_without_a_stored_usable_session_is_a_recoverable_error(string fault)
    {
        store.Broken = fault == "unsaved";
        var signIn = coordinator.SignInAsync(provider, default);
        _ = fault == "cancelled"
            ? provider.Answer.TrySetCanceled()
            : provider.Answer.TrySetResult(QuestAccountLoginResult.Success(Record(fault == "expired" ? 0 : 60)));

        Assert.Equal(AccountOperationError.RecoverableFailure, (await signIn).Error);
        Assert.Equal((QuestAccountSessionState.RecoverableError, null), (coordinator.State, coordinator.Session));
    }

    [Fact]
    public async Task An_unconfigured_provider_reports_itself_and_leaves_the_session()
    {
        coordinator.ReplaceRecord(Record());

        await coordinator.SignInAsync(new UnavailableQuestAccountLoginProvider("meta"), default);

        // The provider's error replaces the signed-in state, but the session object stays, so a
        // session that is not null does not mean signed in.
        Assert.Equal((false, AccountOperationError.ProviderUnavailable), (coordinator.IsSignedIn, coordinator.LastError));
        Assert.NotNull(coordinator.Session);
    }

    [Fact]
    public void A_failing_store_keeps_the_state_and_never_throws()
    {
        coordinator.ReplaceRecord(Record());
        // The store breaks only after a record was saved, so there is a signed-in state to keep.
        store.Broken = true;

        Assert.False(coordinator.SignOut());
        Assert.False(coordinator.ReplaceRecord(Record()));
        // The token is empty while IsSignedIn stays true, so callers must allow for that pair.
        Assert.Equal("", coordinator.GetAccessToken());
        Assert.Equal((true, AccountOperationError.RecoverableFailure), (coordinator.IsSignedIn, coordinator.LastError));
    }

    [Fact]
    public async Task A_fault_of_ours_in_a_sign_in_is_a_recoverable_error_logged_by_its_type_alone()
    {
        var signIn = coordinator.SignInAsync(provider, default);
        // The message holds a token and an address so that the exact log line below proves that
        // neither gets into the log.
        provider.Answer.SetException(new InvalidOperationException("qorv_at_secret at https://account.calderun.test/v1/me"));

        Assert.Equal(AccountOperationError.RecoverableFailure, (await signIn).Error);
        Assert.Equal(["QORV_PHASE3_ACCOUNT_SESSION_FAULT stage=sign_in exception_type=InvalidOperationException"], log.Lines);
    }

    [Fact]
    public void A_failing_store_is_logged_by_the_stage_that_met_it()
    {
        store.Broken = true;

        coordinator.Restore();
        coordinator.SignOut();

        // Restore meets the failure while loading and SignOut while clearing, so the lines follow
        // the order of the calls.
        Assert.Equal(
            ["QORV_PHASE3_ACCOUNT_SESSION_FAULT stage=store_load exception_type=IOException",
                "QORV_PHASE3_ACCOUNT_SESSION_FAULT stage=store_clear exception_type=IOException"],
            log.Lines);
    }

    [Fact]
    public void Waiting_for_a_refresh_is_announced_once()
    {
        store.Record = Record();

        // The record is put straight into the store without Restore, so this is the first change;
        // the second call finds the state already set and announces nothing.
        coordinator.MarkAwaitingRefresh();
        coordinator.MarkAwaitingRefresh();

        Assert.Equal([QuestAccountSessionState.AwaitingRefresh], changes);
    }

    [Fact]
    public void A_refresh_keeps_the_stored_profile_and_must_name_the_same_account()
    {
        // Account ids match whatever their case: "abc" and "ABC" are one account, and the merged
        // record keeps the stored spelling and profile while the expiry and refresh credential
        // come from the rotated one.
        var stored = Record(accountId: "abc");
        var rotated = Record(900, "qorv_rt_next", accountId: "ABC");

        var merged = QuestAccountSessionRecord.RetainProfileWithRotatedTokens(stored, rotated);

        Assert.Same(stored.Session.Profile, merged.Session.Profile);
        Assert.Equal(
            ("abc", rotated.Session.ExpiresAt, "qorv_rt_next"), (merged.Session.AccountId, merged.Session.ExpiresAt, merged.RefreshToken));
        // Record() has the account "id", not "abc", so merging it would mix two accounts and must
        // throw.
        Assert.Throws<InvalidOperationException>(() => QuestAccountSessionRecord.RetainProfileWithRotatedTokens(stored, Record()));
    }

    /// <summary>
    /// The defaults give a usable record with sixty seconds left by the fake clock; tests override
    /// only what they are about.
    /// </summary>
    private QuestAccountSessionRecord Record(
        int expiresIn = 60, string refreshToken = "qorv_rt_r", bool fixture = false, string accountId = "id")
    {
        var profile = new AccountProfile(accountId, "Ada", "", "", "ACTIVE");
        return new(new(profile, clock.GetUtcNow().AddSeconds(expiresIn), accountId, [], [], fixture), "qorv_at_a", refreshToken, null);
    }

    private sealed class Store : IQuestAccountSecureStore
    {
        public QuestAccountSessionRecord? Record { get; set; }

        public bool Broken { get; set; }

        public QuestAccountSessionRecord? Load() => Broken ? throw new IOException() : Record;

        /// <summary>
        /// The throw comes before the assignment, so a broken store keeps its earlier record, as
        /// Clear does too.
        /// </summary>
        public void Save(QuestAccountSessionRecord record) => Record = Broken ? throw new IOException() : record;

        public void Clear() => Record = Broken ? throw new IOException() : null;
    }

    private sealed class Log : IFailureLog
    {
        public List<string> Lines { get; } = [];

        public void Warning(string line) => Lines.Add(line);
    }

    private sealed class PendingProvider : IQuestAccountLoginProvider
    {
        /// <summary>
        /// Stays open until a test sets a result, a cancellation or an exception, which lets other
        /// calls run while a sign-in is pending.
        /// </summary>
        public TaskCompletionSource<QuestAccountLoginResult> Answer { get; } = new();

        public CancellationToken Token { get; private set; }

        public string ProviderId => "pending";

        public bool IsConfigured => true;

        public Task<QuestAccountLoginResult> SignInAsync(CancellationToken cancellationToken)
        {
            Token = cancellationToken;
            return Answer.Task;
        }
    }
}
