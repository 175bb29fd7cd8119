/*
 * Sends queued analytics events to the account service in the background. SendWhenDue is meant to
 * be called repeatedly and starts an attempt when none is running, the time has come and the owner
 * is not held. An attempt leases a batch, saves it, finds a token, takes a rate slot, saves again,
 * posts and then settles the batch or holds the owner. Owner scope and session generation are
 * captured at the start and compared again after waits, so a batch is not sent or settled under
 * another sign-in. Each step returns the delay until the next attempt, or null.
 */
using Calderun.Core.Application.Analytics;
using Calderun.Core.Contracts.Accounts;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Headset.Diagnostics.Analytics;

/// <summary>Delivers the current owner's events, one batch at a time. A passing failure is retried; any other holds that owner.</summary>
internal sealed class AnalyticsSender(EngineHost host, QuestAccountSessionRuntime? account, AnalyticsStore store, AnalyticsSession session)
{
    /// <summary>
    /// Used after a settled batch, and when the rate gate refuses or the owner has changed.
    /// </summary>
    private const long BusyDelayMs = 5000;
    private const long IdleDelayMs = 10_000;
    /// <summary>
    /// Used when the store could not be written or an account has no usable token.
    /// </summary>
    private const long LocalFailureDelayMs = 30_000;
    private const string Withheld = "bodyLogged=false credentialLogged=false";

    private CancellationTokenSource cancellation = new();
    /// <summary>
    /// Starts out completed, so that the first call of SendWhenDue may begin an attempt.
    /// </summary>
    private Task attempt = Task.CompletedTask;
    private long nextDeliveryMs;
    /// <summary>
    /// Failures in a row, which feed the retry delay. Only a settled batch resets it; Restart does
    /// not.
    /// </summary>
    private int failures;

    /// <summary>
    /// Compared beside the scope, so a changed generation stops an attempt even when the scope is
    /// the same. Without an account it stays 0.
    /// </summary>
    private int Generation => account?.SessionGeneration ?? 0;

    public void Cancel() => cancellation.Cancel();

    public void Restart()
    {
        // Gives up the attempt under way and lets later ones run with a fresh token.
        Cancellation.Supersede(ref cancellation);
        Schedule(IdleDelayMs);
    }

    public void SendWhenDue()
    {
        // An attempt that returned null leaves the time in the past, so the next call may try
        // again at once, unless the owner is held.
        if (attempt.IsCompleted && session.MonotonicMs >= nextDeliveryMs && !store.IsHeldScope(session.OwnerScope))
        {
            // Takes the owner under whom the session began. DeliverAsync compares it with the
            // current one and sends nothing if they differ.
            attempt = AttemptAsync(session.OwnerScope, Generation, cancellation.Token);
        }
    }

    private void Schedule(long delayMs) => nextDeliveryMs = session.MonotonicMs + delayMs;

    private bool DeliveryIdentityMatches(string scope, int generation) => scope == session.CurrentScope && generation == Generation;

    private async Task AttemptAsync(string scope, int generation, CancellationToken token)
    {
        try
        {
            if (await DeliverAsync(scope, generation, token) is { } delayMs)
            {
                Schedule(delayMs);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception exception)
        {
            host.Log.Warning($"QORV_ANALYTICS_SEND_RETRY cause={exception.GetType().Name} {Withheld}");
            // The zeros stand for no HTTP status and no waiting time from a server, which leaves
            // the count of failures.
            Schedule(QorvAnalyticsDelivery.RetryDelayMs(0, 0, ++failures));
        }
    }

    /// <summary>Returns the delay before the next attempt, or null to leave the schedule as it is.</summary>
    private async Task<long?> DeliverAsync(string scope, int generation, CancellationToken token)
    {
        // Held owners and earlier events are known only after the load.
        await store.Loaded;
        if (!DeliveryIdentityMatches(scope, generation) || scope == AnalyticsSession.FixtureScope || store.IsHeldScope(scope))
        {
            return null;
        }

        if (await LeaseAsync(scope) is not { } batch)
        {
            return IdleDelayMs;
        }

        // The lease and then the rate slot are on disk before the request leaves, so a crash repeats this very batch and counts it.
        if (!await store.PersistAsync() || await FindBearerTokenAsync(scope, token) is not { } bearerToken)
        {
            return LocalFailureDelayMs;
        }

        // The owner is compared first, so no rate slot is spent on an owner who has changed while
        // the token was fetched.
        if (!DeliveryIdentityMatches(scope, generation) || !store.RateGate.TryAcquire(store.UtcMs))
        {
            return BusyDelayMs;
        }

        // Records the slot just taken. If this fails, nothing is sent.
        if (!await store.PersistAsync())
        {
            return LocalFailureDelayMs;
        }

        // A cancelled attempt ends here, before a misconfigured origin could hold an owner that nothing was sent for.
        return DeliveryIdentityMatches(scope, generation) && !token.IsCancellationRequested
            ? await PostAsync(batch, bearerToken, generation, token)
            : null;
    }

    private async Task<QorvAnalyticsBatch?> LeaseAsync(string scope)
    {
        var countBefore = store.Queue.Count;
        var batch = store.Queue.Lease(scope, store.UtcMs);
        // Lease can shrink the queue without returning a batch. That is saved here, because
        // DeliverAsync saves only when it has a batch.
        if (batch is null && store.Queue.Count != countBefore)
        {
            await store.PersistAsync();
        }

        return batch;
    }

    /// <summary>Empty for a guest, and null when an account has no usable token just now.</summary>
    private async Task<string?> FindBearerTokenAsync(string scope, CancellationToken token)
    {
        if (scope == AnalyticsSession.GuestScope)
        {
            // Empty rather than null, since the caller takes null as a failure and would never
            // send for a guest.
            return "";
        }

        // The account is present here: the scope matched the current one, and without an account
        // that is the guest scope.
        var accessToken = await account!.GetValidAccessTokenAsync(token);
        return QuestAccountApiContract.IsAccessToken(accessToken) ? accessToken : null;
    }

    private async Task<long?> PostAsync(QorvAnalyticsBatch batch, string bearerToken, int generation, CancellationToken token)
    {
        if (!HttpsOrigin.TryParse(account?.AccountApiOrigin, out var origin))
        {
            return await HoldScopeAsync(batch.OwnerScope, "CONFIG_INVALID");
        }

        var request = new AccountHttpRequest(HttpMethod.Post, new Uri(origin, "/v1/analytics/events"))
        {
            Body = batch.Json,
            BearerToken = bearerToken,
        };
        var answer = await EngineAccountHttpTransport.SendAsync(host, request, QorvAnalyticsDelivery.MaximumAckCharacters, token);
        // The answer is ignored if the owner changed during the request: the batch is neither
        // settled nor its owner held.
        if (!DeliveryIdentityMatches(batch.OwnerScope, generation))
        {
            return null;
        }

        if (QorvAnalyticsDelivery.IsRetryableRequestFailure(answer.StatusCode, answer.IsUnanswered))
        {
            return QorvAnalyticsDelivery.RetryDelayMs(answer.StatusCode, answer.RetryAfterSeconds, ++failures);
        }

        // Only 202 settles a batch. A 400 that is not classed as retryable holds the owner with
        // the cause HTTP_NONRETRYABLE_400.
        return answer.StatusCode == 202
            ? await SettleAsync(batch, answer.Body)
            : await HoldScopeAsync(batch.OwnerScope, $"HTTP_NONRETRYABLE_{answer.StatusCode}");
    }

    private async Task<long?> SettleAsync(QorvAnalyticsBatch batch, string? acknowledgement)
    {
        // The answer must parse against this very batch, and the queue must accept the result; if
        // either fails, the owner is held.
        if (!QorvAnalyticsDelivery.TryParseTerminalAck(acknowledgement, batch, out var settled, out _)
            || !store.Queue.AcknowledgeBatch(batch.OwnerScope, batch.BatchId, settled))
        {
            return await HoldScopeAsync(batch.OwnerScope, "ACK_INVALID");
        }

        failures = 0;
        await store.PersistAsync();
        return BusyDelayMs;
    }

    private async Task<long?> HoldScopeAsync(string scope, string cause)
    {
        // Saved below, so the hold outlasts a restart. SendWhenDue then skips the owner until the
        // store releases the scope.
        store.Hold(scope);
        host.Log.Warning($"QORV_ANALYTICS_SEND_HELD cause={cause} {Withheld}");
        await store.PersistAsync();
        return null;
    }
}
