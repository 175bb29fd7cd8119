namespace Calderun.Engine.Scene;

/// <summary>A piece of work spread over frames that its component can stop.</summary>
public sealed class Routine
{
    private readonly CancellationTokenSource stop = new();

    internal Routine()
    {
    }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        stop.Cancel();
    }

    internal async Task RunAsync(Func<CancellationToken, Task> body)
    {
        try
        {
            await body(stop.Token);
        }
        finally
        {
            IsRunning = false;
        }
    }
}
