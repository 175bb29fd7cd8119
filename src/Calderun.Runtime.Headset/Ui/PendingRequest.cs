namespace Calderun.Runtime.Headset.Ui;

/// <summary>The one request that a panel is waiting for. An answer counts only while the token of its request is not cancelled.</summary>
internal sealed class PendingRequest
{
    private CancellationTokenSource? source;

    public bool IsRunning => source is not null;

    /// <summary>Runs a request in place of any earlier one. Being cancelled is not a failure.</summary>
    public async Task RunAsync(Func<CancellationToken, Task> request)
    {
        Cancel();
        using var own = source = new CancellationTokenSource();
        try
        {
            await request(own.Token);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            source = source == own ? null : source;
        }
    }

    public void Cancel()
    {
        var running = source;
        source = null;
        running?.Cancel();
    }
}
