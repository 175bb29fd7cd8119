/*
 * Takes the account runtime through its ways of signing in: a device code approved elsewhere, a
 * platform proof, an emailed code and a development fixture. Each test has its own rig or host and
 * keeps the sign-in task pending while it moves the clock, the focus or the back end, then
 * finishes the task through Host.Run. The device-code tests first step the host to a known
 * activation state, since a code can be approved or cancelled only once it exists. Log lines and
 * request counts serve as evidence where the account's own state would not show what happened.
 */
using System.Text;
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Engine.Scene;
using Calderun.Platform.Accounts;
using Calderun.Runtime.Account;
using Calderun.Runtime.XrSession;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Tests.Account;

public sealed class SignInTests
{
    private const string Poll = "/activations/session";

    [Fact]
    public void An_approved_code_signs_in_for_good_and_leaves_no_secret_in_the_log_or_the_data_folder()
    {
        using var rig = new AccountRig();
        var signIn = ShowCode(rig);
        var userCode = rig.Account.DeviceActivation.UserCode;

        rig.Backend.ApproveDevice(userCode);
        // Approval is learnt only by polling, so time has to pass before the sign-in can notice
        // it.
        rig.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(rig.Host.Run(() => signIn).Succeeded);
        // The profile is awaited separately from the sign-in; the comparison after the restart
        // needs it in the session.
        rig.WaitForProfile();

        Assert.Equal(QuestDeviceActivationState.Approved, rig.Account.DeviceActivation.State);
        rig.Backend.Stop();
        var files = Directory.GetFiles(rig.DataFolder, "*", SearchOption.AllDirectories);
        // The first argument is the required subset, so further files in the folder are allowed.
        Assert.Superset(new HashSet<string?> { "store.key", "accounts.bin", "sign-ins.bin" }, files.Select(Path.GetFileName).ToHashSet());
        // Latin-1 maps each byte to one character, so binary files can be searched as text. The
        // log lines are appended so that one search covers both.
        var written = string.Join('\n', files.Select(file => File.ReadAllText(file, Encoding.Latin1)).Concat(rig.Host.LogLines));
        Assert.All(
            ["qorv_at_", "qorv_rt_", "qorv_ds_", userCode, TinyLibrary.Subscriber],
            secret => Assert.DoesNotContain(secret, written));
        // Key and store files must be readable and writable by their owner alone. The Windows
        // check comes first because GetUnixFileMode throws there.
        Assert.All(
            files.Where(file => Path.GetExtension(file) is ".key" or ".bin"),
            file => Assert.True(
                OperatingSystem.IsWindows() || File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite)));

        // Taken before the restart, to be compared with what the account restores afterwards.
        var (session, token) = (rig.Account.Session!, rig.Account.GetAccessToken());
        rig.Restart();
        Assert.Equal((true, token), (rig.Account.IsVerifiedServerSession, rig.Account.GetAccessToken()));
        // The anonymous object limits the comparison to these three members; others may differ.
        Assert.Equivalent(new { session.Profile, session.Identities, session.Roles }, rig.Account.Session);
    }

    [Fact]
    public void A_slow_down_answer_sets_the_poll_interval()
    {
        using var rig = new AccountRig();
        // No times limit is given, so the fault stays in force. The answer counts as advice and
        // not as a failure: the sign-in must keep waiting, with its interval taken from the seven
        // seconds sent.
        rig.Backend.Faults.Status(Poll, 429, "ACCOUNT_DEVICE_ACTIVATION_SLOW_DOWN", retryAfterSeconds: 7);
        ShowCode(rig);

        rig.Clock.Advance(TimeSpan.FromSeconds(2));

        rig.Host.StepUntil(() =>
            rig.Account.DeviceActivation is { PollIntervalSeconds: 7, State: QuestDeviceActivationState.WaitingForApproval });
    }

    [Fact]
    public void Nothing_is_polled_without_focus_and_a_code_that_ran_out_meanwhile_has_expired()
    {
        using var rig = new AccountRig();
        // Focus goes before the sign-in starts, so the pause comes ahead of the first poll.
        rig.Host.SetFocused(false);
        var signIn = rig.Account.SignInWithQorvAsync(default);
        Reach(rig, QuestDeviceActivationState.PausedForFocus);

        // Outlasts the code in one-second frames. The single log line shows that the pause is
        // reported on entry and not once per frame.
        rig.Host.Advance(601, frameSeconds: 1);
        Assert.Equal((0, 1), (rig.Backend.CountRequests(Poll), rig.Host.Logged("state=PausedForFocus").Count));
        rig.Host.SetFocused(true);

        Assert.False(rig.Host.Run(() => signIn).Succeeded);
        Assert.Equal(QuestDeviceActivationState.Expired, rig.Account.DeviceActivation.State);
    }

    [Fact]
    public void A_headset_whose_focus_has_not_settled_pauses_the_sign_in()
    {
        // The host keeps its focus here, so the gate alone causes the pause.
        var gate = new OpenXrFocusRecoveryGate();
        using var rig = new AccountRig((_, account) =>
            account.ConfigureDeviceActivationForAuthoring("https://w.test/", gate, enabled: true));
        rig.Account.Node.Add(gate);

        _ = rig.Account.SignInWithQorvAsync(default);
        Reach(rig, QuestDeviceActivationState.PausedForFocus);
        // A destroyed gate no longer holds the sign-in back, which then goes on to wait for
        // approval.
        gate.Destroy();

        Reach(rig, QuestDeviceActivationState.WaitingForApproval);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_code_cannot_be_approved_after_cancelling_or_destroying_the_runtime(bool destroy)
    {
        using var rig = new AccountRig();
        var signIn = ShowCode(rig);
        var userCode = rig.Account.DeviceActivation.UserCode;

        if (destroy)
        {
            rig.Account.Destroy();
            // Nothing can be awaited on a destroyed runtime, yet it still tells the server to
            // cancel. The logged 204 is the sign that this request has finished.
            rig.Host.StepUntil(() => rig.Host.Logged("operation=cancelDeviceActivation status=204").Count == 1);
        }
        else
        {
            rig.Host.Run(() => rig.Account.CancelQorvDeviceActivationAsync(default));
        }

        Assert.False(rig.Host.Run(() => signIn).Succeeded);
        // Destroying leaves the account as a guest, while an explicit cancel leaves an error the
        // viewer can recover from.
        Assert.Equal(destroy ? QuestAccountSessionState.Guest : QuestAccountSessionState.RecoverableError, rig.Account.State);
        // The refusal comes from the back end, which proves that the cancellation reached it and
        // did not merely end the local wait.
        Assert.Contains("cancelled", Assert.ThrowsAny<Exception>(() => rig.Backend.ApproveDevice(userCode)).Message);
    }

    [Fact]
    public void The_platform_proof_signs_in_and_the_platform_starts_only_once()
    {
        using var rig = new AccountRig();
        // Fails only the first exchange, after the platform has already given its proof, so the
        // second attempt shows what is reused.
        rig.Backend.Faults.Status("/meta/session", 503, times: 1);

        Assert.Equal(AccountOperationError.ProviderUnavailable, rig.Host.Run(() => rig.Account.SignInWithMetaAsync(default)).Error);
        Assert.True(rig.Host.Run(() => rig.Account.SignInWithMetaAsync(default)).Succeeded);

        Assert.Equal("META", Assert.Single(rig.Account.Session!.Identities).Provider);
        // Initialisation is kept across the failure, but the proof is fetched anew for each
        // attempt: one start, two proofs.
        Assert.Single(rig.Host.Logged("stage=initialize status=succeeded"));
        Assert.Equal(2, rig.Host.Logged("stage=user-proof status=succeeded").Count);
    }

    [Fact]
    public void A_platform_that_never_answers_fails_the_sign_in_after_fifteen_seconds()
    {
        using var rig = new AccountRig((host, _) => host.Services.Add<IMetaPlatform>(new SilentPlatform()));
        var signIn = rig.Account.SignInWithMetaAsync(default);

        // 14.9 seconds must pass without a timeout; 0.2 more makes 15.1 and crosses the limit.
        rig.Host.Advance(14.9);
        Assert.Empty(rig.Host.Logged("status=timeout"));
        rig.Host.Advance(0.2);

        Assert.Single(rig.Host.Logged("stage=logged-in-user status=timeout"));
        Assert.Equal(AccountOperationError.RecoverableFailure, rig.Host.Run(() => signIn).Error);
    }

    [Fact]
    public void The_phone_signs_in_by_emailed_code_only_and_a_wrong_code_is_the_callers_failure()
    {
        // Configuring the phone's email sign-in must also leave the other three ways unavailable.
        using var rig = new AccountRig((_, account) => account.ConfigureMobileEmailForBuild(TestBackend.AccountOrigin, "", "phone"));
        Assert.False(rig.Account.QorvLoginAvailable || rig.Account.MetaLoginAvailable || rig.Account.DevelopmentFixtureAvailable);

        rig.Host.Run(() => rig.Account.RequestMobileEmailCodeAsync("ada@example.test", "first-key-0001", default));
        // The caller's key travels unchanged as a header, so a caller can repeat a request under
        // the same key.
        Assert.Equal("first-key-0001", rig.Backend.Requests.Last().Headers["Idempotency-Key"]);
        Assert.Throws<QuestAccountApiException>(() =>
            rig.Host.Run(() => rig.Account.SignInWithMobileEmailAsync("ada@example.test", "x", default)));

        rig.SignIn();
        // With a session already present, the same wrong code yields false where it threw before.
        Assert.False(rig.Host.Run(() => rig.Account.SignInWithMobileEmailAsync("ada@example.test", "x", default)));
    }

    /// <summary>
    /// The origin governs both ways, the page only the device code, and the application id and path
    /// only the platform sign-in. The first row shows what is tolerated: a trailing slash, a query
    /// on the page and spaces around the id. Rows two and three spoil just the origin, with a path
    /// and with plain HTTP, and lose both ways. The last two spoil the page and a platform setting
    /// together.
    /// </summary>
    [Theory]
    [InlineData("https://a.test/", "https://w.test/go?x=1", " 12 ", "v1/meta", true, true)]
    [InlineData("https://a.test/api", "https://w.test/go", "12", "v1/meta", false, false)]
    [InlineData("http://a.test", "https://w.test/go", "12", "v1/meta", false, false)]
    [InlineData("https://a.test", "https://w.test/go#x", "0", "v1/meta", false, false)]
    [InlineData("https://a.test", "http://w.test/go", "12", "v1/../meta", false, false)]
    public void Unsafe_settings_switch_a_way_of_signing_in_off(string origin, string page, string appId, string path, bool code, bool meta)
    {
        using var host = new HeadlessHost();
        var account = new QuestAccountSessionRuntime();
        account.ConfigureForAuthoring(origin, "", "", "", "", appId, path, false);
        account.ConfigureDeviceActivationForAuthoring(page, null, true);

        host.Scene.Add(new Node("Account") { account });

        Assert.Equal((code, meta), (account.QorvLoginAvailable, account.MetaLoginAvailable));
    }

    [Fact]
    public void The_fixture_never_reaches_the_server_and_does_not_survive_into_a_build_without_it()
    {
        // The lambda reads this variable each time the rig configures an account, so changing it
        // during a restart acts like installing a build without the fixture.
        var release = false;
        using var rig = new AccountRig((_, account) =>
            account.ConfigureForAuthoring(TestBackend.AccountOrigin, "", "", "", "", "", "", allowDevelopmentFixture: !release));
        rig.Host.Run(() => rig.Account.SignInWithDevelopmentFixtureAsync(default));

        rig.Restart();
        // While still allowed, the fixture outlives a restart, but it has no access token to
        // offer.
        Assert.Equal((true, ""), (rig.Account.IsSignedIn, rig.Host.Run(() => rig.Account.GetValidAccessTokenAsync(default))));
        rig.Restart(() => release = true);

        Assert.Equal(QuestAccountSessionState.Guest, rig.Account.State);
        Assert.Empty(rig.Backend.Requests);
    }

    /// <summary>
    /// Returns the task unfinished, with the user code ready to read from the activation.
    /// </summary>
    private static Task<QuestAccountLoginResult> ShowCode(AccountRig rig)
    {
        var signIn = rig.Account.SignInWithQorvAsync(default);
        Reach(rig, QuestDeviceActivationState.WaitingForApproval);
        return signIn;
    }

    /// <summary>
    /// Steps the host until the state is seen, so a state that comes and goes within one step would
    /// be missed.
    /// </summary>
    private static void Reach(AccountRig rig, QuestDeviceActivationState state) =>
        rig.Host.StepUntil(() => rig.Account.DeviceActivation.State == state);

    /// <summary>
    /// Answers nothing to the user query and throws from the other methods, so a sign-in that went
    /// further than expected would fail loudly.
    /// </summary>
    private sealed class SilentPlatform : IMetaPlatform
    {
        /// <summary>
        /// Reported as started so that the sign-in goes straight to the user query; Initialize
        /// would throw.
        /// </summary>
        public bool IsPlatformInitialized => true;

        public void Initialize(string appId, Action<PlatformMessage<bool>?> completed) => throw new NotSupportedException();

        /// <summary>
        /// The callback is deliberately dropped, leaving the runtime's own timeout as the way out.
        /// </summary>
        public void GetLoggedInUser(Action<PlatformMessage<PlatformUser>?> completed)
        {
        }

        public void GetUserProof(Action<PlatformMessage<string>?> completed) => throw new NotSupportedException();

        public void SetReportButtonPressedNotificationCallback(Action<PlatformMessage<string>?> pressed) =>
            throw new NotSupportedException();

        public void ReportRequestHandled(ReportRequestResponse response) => throw new NotSupportedException();
    }
}
