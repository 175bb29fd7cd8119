/*
 * Runs whole device sign-ins through QuestDeviceActivationLoginProvider and checks the delays it
 * asks for, the states it passes through and the result it returns. One World object serves as its
 * API, clock and failure log, so a test sets Answers first, calls SignInAsync and then reads what
 * World recorded. The provider waits through DelayAsync, which moves the clock, and each poll then
 * takes the next answer. Tests that need to act in the middle of a sign-in park it on an
 * unfinished task and release it later.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Tests.Application.Accounts.SignIn;

public sealed class DeviceActivationTests
{
    private const string SlowDown = "ACCOUNT_DEVICE_ACTIVATION_SLOW_DOWN";

    private readonly World world = new();
    private readonly List<QuestDeviceActivationState> states = [];
    private readonly QuestDeviceActivationLoginProvider provider;

    public DeviceActivationTests()
    {
        provider = new(world, new Uri("https://example.test/activate/"), world, world);
        // Records the state at the moment of each Changed event, so a passing state such as
        // NetworkRetry can still be checked after the sign-in has ended.
        provider.Changed += () => states.Add(provider.Snapshot.State);
    }

    [Fact]
    public async Task Network_failures_back_off_until_a_poll_is_answered()
    {
        world.Answers = [Refusal(0), Refusal(500), Refusal(503), Refusal(0), Pending(600), Refusal(0), Approval];

        Assert.True((await provider.SignInAsync(default)).Succeeded);

        // There is one delay before each of the seven polls. The first 2 is the normal interval;
        // four failures in a row then give 2, 4, 8 and 15, so the doubling stops short of 16. The
        // Pending answer brings back the interval of 2 and also resets the back-off, which is why
        // the next failure costs 2 and not 15.
        Assert.Equal([2, 2, 4, 8, 15, 2, 2], world.Delays);
        Assert.Contains(QuestDeviceActivationState.NetworkRetry, states);
        Assert.Equal("https://example.test/activate", provider.Snapshot.VerificationUrl);
    }

    [Fact]
    public async Task Slowing_down_raises_the_interval_up_to_ten_seconds_whatever_the_status()
    {
        world.Answers = [Refusal(429, SlowDown, 7), Refusal(503, SlowDown), Refusal(429, SlowDown, 20), Approval];

        await provider.SignInAsync(default);

        // The 7 replaces the interval of 2, the second refusal names no time and leaves 7 in
        // place, and the 20 is cut to 10. The 503 would count as a network failure without its
        // code, so the code has to be looked at before the status.
        Assert.Equal([2, 7, 7, 10], world.Delays);
    }

    [Fact]
    public async Task The_server_can_shorten_the_life_of_a_code_but_not_extend_it()
    {
        world.Answers = [Pending(4), Pending(600), Pending(600)];

        await provider.SignInAsync(default);

        // The first poll comes at second 2 and is told 4 more seconds, which puts the end at
        // second 6. The answer of 600 at second 4 must not move it, so the clock and ExpiresAt
        // meet at 6.
        Assert.Equal((QuestDeviceActivationState.Expired, world.UtcNow), (provider.Snapshot.State, provider.Snapshot.ExpiresAt));
    }

    /// <summary>
    /// A 429 without a code ends the sign-in as RateLimited, whereas the same status with the
    /// slow-down code only lengthens the interval. The 404 row shows that an unknown code falls
    /// back to Failed.
    /// </summary>
    [Theory]
    [InlineData(410, "ACCOUNT_DEVICE_ACTIVATION_EXPIRED", QuestDeviceActivationState.Expired, AccountOperationError.RecoverableFailure)]
    [InlineData(409, "ACCOUNT_DEVICE_ACTIVATION_CANCELLED", QuestDeviceActivationState.Cancelled, AccountOperationError.RecoverableFailure)]
    [InlineData(
        409, "ACCOUNT_DEVICE_ACTIVATION_CONSUMED", QuestDeviceActivationState.AlreadyUsed, AccountOperationError.RecoverableFailure)]
    [InlineData(429, "", QuestDeviceActivationState.RateLimited, AccountOperationError.ProviderUnavailable)]
    [InlineData(404, "UNKNOWN", QuestDeviceActivationState.Failed, AccountOperationError.RecoverableFailure)]
    public async Task A_refusal_ends_the_sign_in(int status, string code, QuestDeviceActivationState state, AccountOperationError error)
    {
        world.Answers = [Refusal(status, code)];

        Assert.Equal(error, (await provider.SignInAsync(default)).Error);
        Assert.Equal(state, provider.Snapshot.State);

        provider.ResetTerminalState();
        Assert.Equal((QuestDeviceActivationState.Idle, ""), (provider.Snapshot.State, provider.Snapshot.UserCode));
    }

    [Fact]
    public async Task A_fault_of_ours_while_polling_fails_the_sign_in_and_is_logged_by_its_type_alone()
    {
        world.Answers = [() => throw new InvalidOperationException("qorv_ds_secret")];

        Assert.Equal(AccountOperationError.RecoverableFailure, (await provider.SignInAsync(default)).Error);
        Assert.Equal(QuestDeviceActivationState.Failed, provider.Snapshot.State);
        // Comparing the whole list proves that nothing else was logged: the exception's message,
        // which begins like the device secret World hands out, must not reach the log.
        Assert.Equal(["QORV_PHASE3_DEVICE_ACTIVATION_FAULT stage=poll exception_type=InvalidOperationException"], world.Logged);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public async Task Cancelling_tells_the_server_once_and_only_when_there_is_an_activation(bool whileCreating, int serverCancels)
    {
        // Holds the sign-in at one point, either while the activation is being created or during
        // the first poll. All other World tasks are already complete, so the sign-in is still
        // under way when the second call and the cancels arrive.
        var hold = new TaskCompletionSource();
        (world.BeforeCreating, world.BeforePolling) = whileCreating ? (hold.Task, Task.CompletedTask) : (Task.CompletedTask, hold.Task);
        world.Answers = [Approval];
        var signIn = provider.SignInAsync(default);
        Assert.Equal(AccountOperationError.DuplicateSubmission, (await provider.SignInAsync(default)).Error);

        await provider.CancelAsync(default);
        // The repeated cancel must not reach the server again, so the count stays at 1 when an
        // activation exists and at 0 while it is still being created.
        await provider.CancelAsync(default);
        Assert.Equal(QuestDeviceActivationState.Cancelled, provider.Snapshot.State);
        // Only now can the held call finish. The approval behind it comes too late and must not
        // replace Cancelled.
        hold.SetResult();

        Assert.False((await signIn).Succeeded);
        Assert.Equal((serverCancels, QuestDeviceActivationState.Cancelled), (world.ServerCancels, provider.Snapshot.State));
    }

    [Fact]
    public async Task An_approval_that_arrives_after_disposal_is_dropped_in_silence()
    {
        var hold = new TaskCompletionSource();
        (world.BeforePolling, world.Answers) = (hold.Task, [Approval]);
        var signIn = provider.SignInAsync(default);
        // Drops the states recorded on the way to the held poll, so that the final check covers
        // only what Dispose and the late approval would raise.
        states.Clear();

        provider.Dispose();
        hold.SetResult();

        Assert.False((await signIn).Succeeded);
        Assert.Empty(states);
    }

    /// <summary>
    /// Returns a function because the exception has to be thrown when the poll takes the answer,
    /// not while the test is filling Answers.
    /// </summary>
    private static Func<QuestDeviceActivationPollResult> Refusal(int status, string code = "", int retryAfter = 0) =>
        () => throw new QuestAccountApiException(status, code, retryAfter);

    private static Func<QuestDeviceActivationPollResult> Pending(int expiresIn) =>
        () => QuestDeviceActivationPollResult.Pending(expiresIn, 2);

    private static QuestDeviceActivationPollResult Approval() =>
        QuestDeviceActivationPollResult.Approved(new(new AccountSession(new AccountProfile("id", "Ada", "", "", ""), null), "", "", null));

    /// <summary>A server that gives prepared answers, and a clock on which every delay is over at once.</summary>
    private sealed class World : IQuestDeviceActivationApi, IQuestDeviceActivationEnvironment, IFailureLog
    {
        /// <summary>
        /// Index of the next answer. A poll beyond the end of Answers throws
        /// IndexOutOfRangeException, so a test must supply an answer for each poll it expects.
        /// </summary>
        private int polls;

        public Func<QuestDeviceActivationPollResult>[] Answers { get; set; } = [];

        public Task BeforeCreating { get; set; } = Task.CompletedTask;

        public Task BeforePolling { get; set; } = Task.CompletedTask;

        public List<double> Delays { get; } = [];

        public int ServerCancels { get; private set; }

        public DateTimeOffset UtcNow { get; private set; } = DateTimeOffset.UnixEpoch;

        public bool IsFocusedStable => true;

        public List<string> Logged { get; } = [];

        public void Warning(string line) => Logged.Add(line);

        /// <summary>
        /// Time moves only here. The delay is recorded and added to UtcNow, and the finished task
        /// lets minutes of polling run without real waiting.
        /// </summary>
        public Task DelayAsync(TimeSpan delay, CancellationToken cancellationToken)
        {
            Delays.Add(delay.TotalSeconds);
            UtcNow += delay;
            return Task.CompletedTask;
        }

        public async Task<QuestDeviceActivationCreated> CreateDeviceActivationAsync(CancellationToken cancellationToken)
        {
            await BeforeCreating;
            return new("qorv_ds_" + new string('s', 43), "ABCD-2345", 300, 2);
        }

        public async Task<QuestDeviceActivationPollResult> PollDeviceActivationAsync(
            string deviceSecret, CancellationToken cancellationToken)
        {
            await BeforePolling;
            return Answers[polls++]();
        }

        /// <summary>
        /// Counts the call and then fails as a network error would, so the cancel tests also show
        /// that the local state becomes Cancelled although the server could not be told.
        /// </summary>
        public Task CancelDeviceActivationAsync(string deviceSecret, CancellationToken cancellationToken)
        {
            ServerCancels++;
            return Task.FromException(new QuestAccountApiException(0, "", 0));
        }
    }
}
