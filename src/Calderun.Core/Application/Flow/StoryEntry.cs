using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Application.Flow;

/// <summary>One attempt to enter a story, which its caller, the viewer or its time budget can cancel.</summary>
internal sealed class StoryEntry : IDisposable
{
    private readonly CancellationTokenSource preparation;
    private readonly CancellationTokenSource finished = new();
    private readonly IFailureLog log;

    public StoryEntry(TimeSpan budget, TimeProvider clock, IFailureLog log, CancellationToken token)
    {
        this.log = log;
        preparation = CancellationTokenSource.CreateLinkedTokenSource(token);
        Token = preparation.Token;
        _ = CancelAfterAsync(budget, clock);
    }

    public CancellationToken Token { get; }

    /// <summary>The portal or the card was still appearing when the entry stopped it.</summary>
    public bool InterruptedShow { get; set; }

    /// <summary>The presentation has begun to change, so a failure needs the full way back to the person.</summary>
    public bool TransitionStarted { get; set; }

    /// <summary>The entry was called off on purpose, which is not a failure.</summary>
    public bool IsAbandoned { get; private set; }

    /// <summary>The entry was ended because it had already failed in the viewer's eyes, as whoever ended it has reported.</summary>
    public bool IsGivenUp { get; private set; }

    public void Abandon()
    {
        IsAbandoned = true;
        preparation.CancelQuietly(log);
    }

    /// <summary>Ends a preparation that has failed in the viewer's eyes. Once the transition has begun, the entry goes on.</summary>
    public bool GiveUp()
    {
        if (TransitionStarted || preparation.IsCancellationRequested)
        {
            return false;
        }

        IsGivenUp = true;
        preparation.CancelQuietly(log);
        return true;
    }

    public void Dispose()
    {
        finished.Cancel();
        finished.Dispose();
        preparation.Dispose();
    }

    // Awaited rather than left to a timer, so that the ports hear of the cancellation on the main thread.
    private async Task CancelAfterAsync(TimeSpan budget, TimeProvider clock)
    {
        await Task.Delay(budget, clock, finished.Token).IgnoringFailure();
        if (!finished.IsCancellationRequested)
        {
            preparation.CancelQuietly(log);
        }
    }
}
