/*
 * Runs one device-code sign-in from the request for a code to a session or a final failure state.
 * RunAsync creates the activation, then repeats one round: check the expiry, wait for focus, wait
 * for the poll time, poll. Creation sets the secret, the expiry and the poll schedule that later
 * rounds read, and poll answers adjust the last two. Progress goes out through the publish
 * callback, which receives the flow itself and can read its code and expiry. CancelAsync and Stop
 * act from outside by cancelling the linked token source. The secret and the stop signal are not
 * reset, so each sign-in needs a new instance.
 */
using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>One device-code sign-in: creates the activation, then polls it, while the headset has focus, until it ends.</summary>
internal sealed class DeviceActivationFlow(
    IQuestDeviceActivationApi api,
    IQuestDeviceActivationEnvironment environment,
    IFailureLog log,
    Action<DeviceActivationFlow, QuestDeviceActivationState> publish,
    CancellationToken callerToken) : IDisposable
{
    private const string FaultTag = "QORV_PHASE3_DEVICE_ACTIVATION_FAULT";
    private const int MaximumRetryDelaySeconds = 15;

    private static readonly TimeSpan FocusRecheckDelay = TimeSpan.FromMilliseconds(100);

    private readonly CancellationTokenSource stop = CancellationTokenSource.CreateLinkedTokenSource(callerToken);
    /// <summary>
    /// Has no characters until CreateAsync accepts an answer; RunAsync and CancelAsync test its
    /// length to learn whether an activation exists yet.
    /// </summary>
    private string deviceSecret = "";
    private DateTimeOffset nextPollAt;
    /// <summary>
    /// Counts failures in a row to lengthen the retry delay. A poll that gets a regular answer sets
    /// it back to zero; a slow-down refusal leaves it alone.
    /// </summary>
    private int networkFailures;
    private bool cancelSent;

    public string UserCode { get; private set; } = "";

    public DateTimeOffset? ExpiresAt { get; private set; }

    public int IntervalSeconds { get; private set; }

    public async Task<QuestAccountLoginResult> RunAsync()
    {
        var token = stop.Token;
        publish(this, QuestDeviceActivationState.Creating);
        try
        {
            await CreateAsync(token);
            return await PollUntilDecidedAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Only a cancellation of this flow's own token ends here. An API timeout that throws
            // the same exception type while the token is live falls to the last handler and ends
            // as Failed.
            return End(QuestDeviceActivationState.Cancelled);
        }
        catch (QuestAccountApiException error)
        {
            // A 429 before there is a secret refused the creation itself, so it counts as rate
            // limiting whatever error code it carries. After creation the error code is looked at
            // first, so a 429 with the expired code ends as Expired.
            var refusedToCreate = deviceSecret.Length == 0 && error.StatusCode == 429;
            return End(refusedToCreate ? QuestDeviceActivationState.RateLimited : TerminalState(error));
        }
        catch (Exception failure)
        {
            log.Absorbed(FaultTag, "poll", failure);
            return End(QuestDeviceActivationState.Failed);
        }
    }

    public async Task CancelAsync(CancellationToken token)
    {
        // The flag is set before the request is awaited, so a second call sends no second request.
        // Before creation has answered there is no secret to send, and cancelling stays local.
        // Stop comes ahead of the request so that polling ends without waiting for the server.
        var tellServer = !cancelSent && deviceSecret.Length > 0;
        cancelSent |= tellServer;
        Stop();
        publish(this, QuestDeviceActivationState.Cancelled);
        if (!tellServer)
        {
            return;
        }

        try
        {
            await api.CancelDeviceActivationAsync(deviceSecret, token);
        }
        catch (Exception failure)
        {
            // A courtesy only: an activation that nobody polls expires by itself.
            log.Absorbed(FaultTag, "cancel", failure);
        }
    }

    public void Stop() => stop.Cancel();

    public void Dispose() => stop.Dispose();

    /// <summary>
    /// Zero or less counts as 3 seconds, and other values are held between 2 and 10: 0 gives 3, 1
    /// gives 2, 30 gives 10.
    /// </summary>
    private static int ClampInterval(int seconds) => Math.Clamp(seconds <= 0 ? 3 : seconds, 2, 10);

    private static QuestDeviceActivationState TerminalState(QuestAccountApiException error) => error.ErrorCode switch
    {
        "ACCOUNT_DEVICE_ACTIVATION_EXPIRED" => QuestDeviceActivationState.Expired,
        "ACCOUNT_DEVICE_ACTIVATION_CANCELLED" => QuestDeviceActivationState.Cancelled,
        "ACCOUNT_DEVICE_ACTIVATION_CONSUMED" or "ACCOUNT_DEVICE_ACTIVATION_ALREADY_APPROVED" => QuestDeviceActivationState.AlreadyUsed,
        "ACCOUNT_DEVICE_ACTIVATION_RATE_LIMITED" => QuestDeviceActivationState.RateLimited,
        _ => error.StatusCode == 429 ? QuestDeviceActivationState.RateLimited : QuestDeviceActivationState.Failed,
    };

    private async Task CreateAsync(CancellationToken token)
    {
        var created = await api.CreateDeviceActivationAsync(token);
        // The request may complete although the flow was cancelled meanwhile. Without this check
        // the flow would take on the new activation and publish WaitingForApproval after
        // Cancelled.
        token.ThrowIfCancellationRequested();
        if (created is not { IsWellFormed: true })
        {
            throw new InvalidOperationException("Device activation violates account-openapi-v0.");
        }

        // The code and expiry must be in place before WaitForApproval, because it publishes and
        // the callback reads them from this flow. The expiry counts from the local clock, so the
        // device and the server need not agree on the time.
        deviceSecret = created.DeviceSecret;
        UserCode = created.UserCode;
        ExpiresAt = environment.UtcNow.AddSeconds(created.ExpiresInSeconds);
        WaitForApproval(created.PollIntervalSeconds);
    }

    private async Task<QuestAccountLoginResult> PollUntilDecidedAsync(CancellationToken token)
    {
        while (true)
        {
            token.ThrowIfCancellationRequested();
            // Expiry is tested once a round, before the waits. With 3 seconds left and a 5 second
            // interval the flow still waits and polls once more, and the server's answer decides.
            if (environment.UtcNow >= ExpiresAt)
            {
                return End(QuestDeviceActivationState.Expired);
            }

            await WaitUntilFocusedAsync(token);
            // Time spent paused counts towards the interval, so a poll that came due during the
            // pause is sent without further delay.
            var untilPoll = nextPollAt - environment.UtcNow;
            if (untilPoll > TimeSpan.Zero)
            {
                await environment.DelayAsync(untilPoll, token);
            }

            // Focus may have gone during the delay, so it is tested again. If it has, the round
            // starts over with the poll time unchanged, and the poll follows once focus is back.
            if (environment.IsFocusedStable && await PollAsync(token) is { } session)
            {
                publish(this, QuestDeviceActivationState.Approved);
                return QuestAccountLoginResult.Success(session);
            }
        }
    }

    /// <summary>Gives the approved session, or null with the next poll scheduled; a refusal that ends the sign-in is thrown.</summary>
    private async Task<QuestAccountSessionRecord?> PollAsync(CancellationToken token)
    {
        try
        {
            var result = await api.PollDeviceActivationAsync(deviceSecret, token);
            token.ThrowIfCancellationRequested();
            networkFailures = 0;
            if (!result.IsPending)
            {
                // An approval without a session is not retried: RunAsync catches this exception,
                // logs it and ends as Failed.
                return result.Session ?? throw new InvalidOperationException("An approval carries a session.");
            }

            var serverExpiry = environment.UtcNow.AddSeconds(result.ExpiresInSeconds);
            // The expiry can only move earlier. With 200 seconds left, an answer of 300 changes
            // nothing and an answer of 60 shortens the wait.
            ExpiresAt = serverExpiry < ExpiresAt ? serverExpiry : ExpiresAt;
            WaitForApproval(result.PollIntervalSeconds);
        }
        catch (QuestAccountApiException error) when (error.ErrorCode == "ACCOUNT_DEVICE_ACTIVATION_SLOW_DOWN")
        {
            // Slowing down never shortens the interval, and WaitForApproval still clamps it: from
            // 5 seconds, a retry-after of 8 gives 8, one of 30 gives 10 and one of 0 keeps 5.
            WaitForApproval(Math.Max(IntervalSeconds, error.RetryAfterSeconds));
        }
        catch (QuestAccountApiException error) when (error.StatusCode is 0 or >= 500)
        {
            // The delay doubles with each failure in a row, up to the maximum: an interval of 3
            // gives 3, 6, 12, then 15 seconds. The counter rises after use, so the first retry
            // waits one plain interval. IntervalSeconds itself stays as it was.
            var delaySeconds = Math.Min(MaximumRetryDelaySeconds, IntervalSeconds << Math.Min(3, networkFailures++));
            nextPollAt = environment.UtcNow.AddSeconds(delaySeconds);
            publish(this, QuestDeviceActivationState.NetworkRetry);
        }

        return null;
    }

    private async Task WaitUntilFocusedAsync(CancellationToken token)
    {
        if (environment.IsFocusedStable)
        {
            return;
        }

        // Published once for each pause, ahead of the loop, so the short rechecks do not flood the
        // listener.
        publish(this, QuestDeviceActivationState.PausedForFocus);
        while (!environment.IsFocusedStable)
        {
            await environment.DelayAsync(FocusRecheckDelay, token);
        }

        publish(this, QuestDeviceActivationState.WaitingForApproval);
    }

    private void WaitForApproval(int intervalSeconds)
    {
        IntervalSeconds = ClampInterval(intervalSeconds);
        nextPollAt = environment.UtcNow.AddSeconds(IntervalSeconds);
        publish(this, QuestDeviceActivationState.WaitingForApproval);
    }

    /// <summary>
    /// The result tells only rate limiting apart from the rest; expiry, cancellation and failure
    /// share one error. The exact state reaches the listener through publish alone.
    /// </summary>
    private QuestAccountLoginResult End(QuestDeviceActivationState state)
    {
        publish(this, state);
        return QuestAccountLoginResult.Failure(
            state == QuestDeviceActivationState.RateLimited
                ? AccountOperationError.ProviderUnavailable
                : AccountOperationError.RecoverableFailure);
    }
}
