namespace Calderun.Core.Application.Flow;

/// <summary>A portal or card that is still appearing while the flow moves on; whoever changes the presentation stops it first.</summary>
internal sealed class BackgroundShow(Action<Exception> reportFailure) : IDisposable
{
    private CancellationTokenSource? cancellation;
    private Task running = Task.CompletedTask;

    public bool IsRunning => !running.IsCompleted;

    public void Start(Func<CancellationToken, Task> show, CancellationToken token)
    {
        cancellation = CancellationTokenSource.CreateLinkedTokenSource(token);
        running = ObserveAsync(show, cancellation.Token);
    }

    /// <summary>Completes when the show has really ended, and never fails.</summary>
    public async Task StopAsync()
    {
        cancellation?.CancelQuietly();
        await running.IgnoringFailure();
        Dispose();
    }

    public void Dispose()
    {
        cancellation?.CancelQuietly();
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
