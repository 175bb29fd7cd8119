using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Application.Flow;

/// <summary>A portal or card that is still appearing while the flow moves on; whoever changes the presentation stops it first.</summary>
internal sealed class BackgroundShow(Action<Exception> reportFailure, IFailureLog log) : IDisposable
{
    private CancellationTokenSource? cancellation;
    private Task running = Task.CompletedTask;

    public bool IsRunning => !running.IsCompleted;

    public void Start(Func<CancellationToken, Task> show, CancellationToken token)
    {
        cancellation = CancellationTokenSource.CreateLinkedTokenSource(token);
        running = ObserveAsync(show, cancellation.Token);
    }

    /// <summary>
    /// Starts a show and waits for it, for a while: a show that ends by then ends the wait as it ended, failure and all, and a slower
    /// one goes on in the background, as if <see cref="Start"/> had begun it.
    /// </summary>
    public async Task StartAndAwaitAsync(Func<CancellationToken, Task> show, TimeSpan patience, TimeProvider clock, CancellationToken token)
    {
        cancellation = CancellationTokenSource.CreateLinkedTokenSource(token);
        var showing = show(cancellation.Token);
        if (!showing.IsCompleted)
        {
            using var waiting = CancellationTokenSource.CreateLinkedTokenSource(token);
            if (await Task.WhenAny(showing, Task.Delay(patience, clock, waiting.Token)) != showing)
            {
                running = ObserveAsync(_ => showing, cancellation.Token);
                return;
            }

            waiting.CancelQuietly(log);
        }

        Dispose();
        await showing;
    }

    /// <summary>Completes when the show has really ended, and never fails.</summary>
    public async Task StopAsync()
    {
        cancellation?.CancelQuietly(log);
        await running.IgnoringFailure();
        Dispose();
    }

    public void Dispose()
    {
        cancellation?.CancelQuietly(log);
        cancellation?.Dispose();
        cancellation = null;
    }

    private async Task ObserveAsync(Func<CancellationToken, Task> show, CancellationToken token)
    {
        try
        {
            await show(token);
        }
        catch (Exception failure)
        {
            if (!failure.IsCancellationOf(token))
            {
                reportFailure(failure);
            }
        }
    }
}
