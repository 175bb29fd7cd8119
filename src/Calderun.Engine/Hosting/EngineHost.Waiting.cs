namespace Calderun.Engine.Hosting;

// Every wait resumes on the main thread, and notices a cancellation at the next frame.
public partial class EngineHost
{
    public FrameAwaitable NextFrame(CancellationToken token = default) => new(continuations, token);

    /// <summary>Waits until this frame has been rendered.</summary>
    public FrameAwaitable EndOfFrame(CancellationToken token = default) => new(endOfFrame, token);

    public Task DelayAsync(double seconds, CancellationToken token = default) => WaitUntilAsync(static () => false, seconds, token);

    public Task WaitUntilAsync(Func<bool> condition, CancellationToken token = default) =>
        WaitUntilAsync(condition, double.PositiveInfinity, token);

    /// <summary>Looks at a condition now and then once a frame. Returns false when the time ran out first.</summary>
    public async Task<bool> WaitUntilAsync(Func<bool> condition, double timeoutSeconds, CancellationToken token = default)
    {
        var deadline = Time.RealTime + timeoutSeconds;
        token.ThrowIfCancellationRequested();
        while (!condition())
        {
            if (Time.RealTime >= deadline)
            {
                return false;
            }

            await NextFrame(token);
        }

        return true;
    }

    /// <summary>Runs an action on the main thread during the next frame. Any thread may call it.</summary>
    public void Post(Action action) => continuations.Post(action);

    /// <summary>Starts an operation on the main thread: at once when called there, otherwise at the next frame.</summary>
    public async Task<T> RunOnMainThreadAsync<T>(Func<Task<T>> operation)
    {
        if (!IsMainThread)
        {
            await NextFrame();
        }

        return await operation();
    }

    /// <summary>Lets a task run on unawaited. Its failure is logged; its cancellation is not a failure.</summary>
    public async void Forget(Task task)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception exception)
        {
            ReportFailure(exception, "task");
        }
    }
}
