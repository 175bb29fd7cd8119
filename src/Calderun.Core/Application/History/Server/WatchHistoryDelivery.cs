/*
 * Queues the events of one viewing and sends them one by one as the driver ticks. Progress and End
 * fill slots; PumpAsync picks the next event, and SendAsync passes the answer to Accept or the
 * error to Fail, which puts the event in the retry slot with a later due time. The acceptance of
 * the end, a final error, too many attempts or a change of owner leads to Dispose, after which
 * nothing more is sent. The slots and counters have no lock, which is why the calls must come from
 * one context.
 */
using Calderun.Core.Application.Playback;

namespace Calderun.Core.Application.History.Server;

/// <summary>
/// Sends one viewing to the server history, one request at a time: its start, its newest progress, its end. A driver calls
/// <see cref="TickAsync"/> regularly, from one context; no failure leaves it.
/// </summary>
public sealed class WatchHistoryDelivery : IDisposable
{
    public const int MaximumAttempts = 5;
    public const long MaximumLifetimeMs = 120_000;

    private readonly WatchHistoryContext context;
    private readonly IWatchHistoryApi api;
    private readonly IPlaybackAccountAuthorization account;
    private readonly Func<long>? clock;
    private readonly CancellationTokenSource lifetime = new();
    private WatchHistoryEvent? start;
    private WatchHistoryEvent? progress;
    private WatchHistoryEvent? end;
    private WatchHistoryEvent? retry;
    /// <summary>
    /// The earliest time for the next request, on the same scale as the driver's now.
    /// </summary>
    private long nextAttemptAt;
    private int nextSequence = 1;
    /// <summary>
    /// This count and firstSentAt cover one run of tries and are reset by an accepted event, so the
    /// limits do not add up over a long viewing.
    /// </summary>
    private int attempts;
    private long? firstSentAt;

    public WatchHistoryDelivery(
        WatchHistoryContext context, long position, IWatchHistoryApi api, IPlaybackAccountAuthorization account, Func<long>? clock = null)
    {
        (this.context, this.api, this.account, this.clock) = (context, api, account, clock);
        start = new(context, WatchHistoryEvent.Start, 0, Clamp(position));
    }

    /// <summary>Raised with an event's type and outcome, and the HTTP status.</summary>
    public event Action<string, int>? Diagnostic;

    /// <summary>Raised when the server refuses the viewing because the history was cleared after it began.</summary>
    public event Action? ClearFenceRejected;

    public bool Finished { get; private set; }

    public bool Sending { get; private set; }

    public int PendingCount => new[] { start, progress, end, retry }.Count(slot => slot is not null) + (Sending ? 1 : 0);

    public void Progress(long position)
    {
        // The last sequence number is kept for the end.
        if (!Finished && end is null && nextSequence < WatchHistoryEvent.MaximumSequence)
        {
            // A newer report replaces one still waiting, and its number is used up: if 3 is
            // replaced by 4, the server sees a gap and not a wrong order.
            progress = new(context, WatchHistoryEvent.Progress, nextSequence++, Clamp(position));
        }
    }

    public void End(long position, bool decoderEos)
    {
        if (!Finished && end is null)
        {
            // The test for Completed matches the one in the event's constructor, which would throw
            // for a completed end too far from the finish.
            var reason = decoderEos && context.IsAtEnd(Clamp(position)) ? WatchHistoryEvent.Completed : WatchHistoryEvent.Left;
            // The end carries the final position, so a waiting report is dropped. One in the retry
            // slot stays and goes first.
            progress = null;
            end = new(context, WatchHistoryEvent.End, nextSequence++, Clamp(position), reason);
        }
    }

    public Task TickAsync(long now) => PumpAsync(now);

    /// <summary>Sends the next event that is due. One that failed goes before any other, so nothing overtakes the start.</summary>
    public Task PumpAsync(long now)
    {
        if (Finished || Sending || now < nextAttemptAt)
        {
            return Task.CompletedTask;
        }

        // Dispose empties the slots, so the line below then finds nothing to send.
        if (!context.Owner.SameOwner(account.Capture()))
        {
            Dispose();
        }

        // The end is read without being taken out: its slot makes Progress and End ignore later
        // calls, and Accept compares against it.
        return (Take(ref retry) ?? Take(ref start) ?? end ?? Take(ref progress)) is { } item ? SendAsync(item, now) : Task.CompletedTask;
    }

    public void Dispose()
    {
        if (!Finished)
        {
            // This is set before the cancel, which may resume the waiting request at once; Fail
            // must then find the delivery finished and not schedule a retry.
            Finished = true;
            start = progress = end = retry = null;
            lifetime.Cancel();
            ReleaseWhenOver();
        }
    }

    private static WatchHistoryEvent? Take(ref WatchHistoryEvent? slot) => Interlocked.Exchange(ref slot, null);

    private long Clamp(long position) => Math.Clamp(position, 0, context.DurationMs);

    private async Task SendAsync(WatchHistoryEvent item, long now)
    {
        firstSentAt ??= now;
        if (++attempts > MaximumAttempts || now - firstSentAt >= MaximumLifetimeMs)
        {
            Dispose();
            return;
        }

        Sending = true;
        try
        {
            // Accept runs inside the try, so an answer that does not fit the event is handled as a
            // failure with status 0 and retried.
            Accept(item, await WatchHistoryAuthorization.SendAsync(
                account, context.Owner, (accessToken, token) => api.SendAsync(item, accessToken, token), lifetime.Token));
        }
        catch (Exception error)
        {
            Fail(item, error, now);
        }
        finally
        {
            // This must come first, since ReleaseWhenOver does nothing while a request counts as
            // being sent.
            Sending = false;
            ReleaseWhenOver();
        }
    }

    private void Accept(WatchHistoryEvent item, WatchHistoryAck? ack)
    {
        if (ack?.Acknowledges(item.Sequence) != true)
        {
            throw new WatchHistoryApiException(0, "", 0);
        }

        Diagnostic?.Invoke($"{item.EventType}_{ack.Result}", 200);
        (attempts, firstSentAt) = (0, null);
        // A higher number comes with a STALE answer: the server already holds something later than
        // this event, so the viewing is given up.
        if (item == end || ack.Sequence > item.Sequence)
        {
            Dispose();
        }
    }

    private void Fail(WatchHistoryEvent item, Exception error, long now)
    {
        var refusal = error as WatchHistoryApiException;
        if (refusal is not null)
        {
            Diagnostic?.Invoke($"{item.EventType}_failed", refusal.Status);
        }

        if (refusal is { Code: "HISTORY_CLEARED" })
        {
            ClearFenceRejected?.Invoke();
        }

        // Errors other than a cancellation or a history refusal, such as a lost connection, are
        // retried. A required start is final even with a status that allows a retry.
        var isFinal = error is OperationCanceledException || refusal is { CanRetry: false } or { Code: "HISTORY_START_REQUIRED" };
        if (Finished || isFinal || attempts >= MaximumAttempts)
        {
            Dispose();
            return;
        }

        retry = item;
        // The wait roughly doubles: 2137 ms after the first failure, then 4137, 8137 and 16137,
        // and the fifth failure ends the delivery. A longer wait asked for by the server wins, so
        // 10 seconds beats 2137 ms. Without a clock the wait counts from the tick that began the
        // request, not from its failure.
        nextAttemptAt = (clock?.Invoke() ?? now) + Math.Max((refusal?.RetryAfterSeconds ?? 0) * 1000L, (1000L << attempts) + 137);
    }

    // A request in flight still holds the lifetime's token.
    private void ReleaseWhenOver()
    {
        if (Finished && !Sending)
        {
            lifetime.Dispose();
        }
    }
}
