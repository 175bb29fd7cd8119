/*
 * Keeps one current snapshot behind a lock and lets writers move it on by sequence number. A
 * writer calls Enter, keeps the returned sequence and hands it back to Complete or Fail, which
 * return false and change nothing once another entry has replaced it. Timeout fails a wait that
 * has lasted too long, yet leaves its writer able to report a late success. Changed is raised
 * after the lock is released, so handlers run outside it, and notifications from concurrent
 * writers can arrive out of sequence order.
 */
namespace Calderun.Core.Application.Playback;

/// <summary>The application's one thread-safe record of who owns streamed playback and what it is doing.</summary>
public sealed class ProgressivePlaybackStatus
{
    /// <summary>The code of a wait that lasted too long.</summary>
    public const string TimeoutCode = "MEDIA_STREAM_OPERATION_TIMEOUT";

    private const int MaximumCodeLength = 96;

    private readonly Lock gate = new();
    private ProgressivePlaybackStatusSnapshot current = new();

    // The wait that the current entry timed out. Its writer may still succeed, and a failure must not outlast that.
    private long? timedOutSequence;

    public event Action<ProgressivePlaybackStatusSnapshot>? Changed;

    public event Action? RetryRequested;

    public event Action? ExitRequested;

    public ProgressivePlaybackStatusSnapshot Current
    {
        get
        {
            lock (gate)
            {
                return current;
            }
        }
    }

    /// <summary>
    /// Relies on the declaration order of the enum: the waiting states must stay contiguous, with
    /// Idle before them and ReadyPlaying and Failed after.
    /// </summary>
    public static bool IsWaitingState(ProgressivePlaybackState state) =>
        state is >= ProgressivePlaybackState.Preparing and <= ProgressivePlaybackState.SwitchingQuality;

    /// <summary>Replaces whatever is current, and returns the sequence with which the writer later completes or fails it.</summary>
    public long Enter(
        ProgressivePlaybackOwner owner, ProgressivePlaybackState state, double nowSeconds, string? safeCode = "", bool retryable = false)
    {
        ProgressivePlaybackStatusSnapshot entered;
        lock (gate)
        {
            entered = Advance(owner, state, nowSeconds, safeCode, retryable);
        }

        Changed?.Invoke(entered);
        return entered.Sequence;
    }

    public bool Complete(ProgressivePlaybackOwner owner, long sequence, ProgressivePlaybackState state, double nowSeconds) =>
        state is ProgressivePlaybackState.Idle or ProgressivePlaybackState.ReadyPlaying
            ? Settle(owner, sequence, state, nowSeconds, "", retryable: false)
            : throw new ArgumentException("Completion must resolve to ReadyPlaying or Idle.", nameof(state));

    public bool Fail(ProgressivePlaybackOwner owner, long sequence, double nowSeconds, string? safeCode, bool retryable) =>
        Settle(owner, sequence, ProgressivePlaybackState.Failed, nowSeconds, safeCode, retryable);

    /// <summary>Fails the current wait, whoever owns it, once it has lasted for the given time.</summary>
    public bool Timeout(double nowSeconds, double timeoutSeconds)
    {
        ProgressivePlaybackStatusSnapshot failed;
        lock (gate)
        {
            var wait = current;
            // Reaching the limit exactly counts: a wait entered at 10 with a timeout of 5 fails at
            // 15. Because the whole condition is negated, a NaN time returns false here instead of
            // failing the wait.
            if (!(wait.IsWaiting && nowSeconds - wait.EnteredAtSeconds >= timeoutSeconds))
            {
                return false;
            }

            failed = Advance(wait.Owner, ProgressivePlaybackState.Failed, nowSeconds, TimeoutCode, retryable: true);
            // Must follow Advance, which clears this field. If wait 7 times out, the failed entry
            // is 8, and a Complete with 7 is still accepted while 8 is current.
            timedOutSequence = wait.Sequence;
        }

        Changed?.Invoke(failed);
        return true;
    }

    public void RequestRetry()
    {
        if (Current.State == ProgressivePlaybackState.Failed)
        {
            RetryRequested?.Invoke();
        }
    }

    public void RequestExit() => ExitRequested?.Invoke();

    /// <summary>
    /// Drops unwanted characters instead of rejecting the code, so "Net-Err 5" becomes "NE5". The
    /// length limit counts the characters that are kept.
    /// </summary>
    private static string Sanitize(string? code) =>
        string.Concat((code ?? "").Where(c => c is (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_').Take(MaximumCodeLength));

    private bool Settle(
        ProgressivePlaybackOwner owner, long sequence, ProgressivePlaybackState state, double nowSeconds, string? safeCode, bool retryable)
    {
        ProgressivePlaybackStatusSnapshot entered;
        lock (gate)
        {
            // A late failure gets no such exception, so the timeout's own code stays in place.
            // When no wait has timed out the field is null and equals no sequence.
            var isLateSuccess = sequence == timedOutSequence && state != ProgressivePlaybackState.Failed;
            // The owner must match even for a late success, so one presenter cannot settle the
            // entry of another.
            if (current.Owner != owner || (current.Sequence != sequence && !isLateSuccess))
            {
                return false;
            }

            // Idle gives up ownership, while ReadyPlaying and Failed leave the owner in place.
            var nextOwner = state == ProgressivePlaybackState.Idle ? ProgressivePlaybackOwner.None : owner;
            entered = Advance(nextOwner, state, nowSeconds, safeCode, retryable);
        }

        Changed?.Invoke(entered);
        return true;
    }

    private ProgressivePlaybackStatusSnapshot Advance(
        ProgressivePlaybackOwner owner, ProgressivePlaybackState state, double nowSeconds, string? safeCode, bool retryable)
    {
        if (owner == ProgressivePlaybackOwner.None && state != ProgressivePlaybackState.Idle)
        {
            throw new ArgumentException("An active playback state requires an owner.", nameof(owner));
        }

        if (!double.IsFinite(nowSeconds) || nowSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(nowSeconds));
        }

        // A new entry of any kind ends the chance of a late success. The argument checks come
        // first, so a rejected call leaves both the current entry and this field as they were.
        timedOutSequence = null;
        return current = new ProgressivePlaybackStatusSnapshot
        {
            Owner = owner,
            State = state,
            Sequence = current.Sequence + 1,
            EnteredAtSeconds = nowSeconds,
            SafeCode = Sanitize(safeCode),
            Retryable = retryable,
        };
    }
}
