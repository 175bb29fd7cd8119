using System.Runtime.CompilerServices;

namespace Calderun.Engine.Hosting;

/// <summary>Work that any thread leaves for the main thread. What is added while it runs waits for the next frame.</summary>
internal sealed class FrameQueue(Action<Exception> onFailure) : SynchronizationContext
{
    private readonly Lock gate = new();
    private List<(SendOrPostCallback Callback, object? State)> waiting = [];
    private List<(SendOrPostCallback Callback, object? State)> due = [];

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate)
        {
            waiting.Add((d, state));
        }
    }

    public void Post(Action action) => Post(static state => ((Action)state!)(), action);

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Blocking on the main thread would deadlock; use RunOnMainThreadAsync.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Sets aside what has been posted so far for <see cref="RunDue"/>.</summary>
    public void Collect()
    {
        lock (gate)
        {
            (waiting, due) = (due, waiting);
        }
    }

    public void RunDue()
    {
        foreach (var (callback, state) in due)
        {
            try
            {
                callback(state);
            }
            catch (Exception exception)
            {
                onFailure(exception);
            }
        }

        due.Clear();
    }
}

/// <summary>A wait for a point in the frame. It resumes on the main thread, allocates nothing, and throws if cancelled by then.</summary>
public readonly struct FrameAwaitable : INotifyCompletion, ICriticalNotifyCompletion
{
    private readonly FrameQueue queue;
    private readonly CancellationToken token;

    internal FrameAwaitable(FrameQueue queue, CancellationToken token) => (this.queue, this.token) = (queue, token);

    public bool IsCompleted => token.IsCancellationRequested && SynchronizationContext.Current == queue;

    public FrameAwaitable GetAwaiter() => this;

    public void GetResult() => token.ThrowIfCancellationRequested();

    public void OnCompleted(Action continuation) => queue.Post(continuation);

    public void UnsafeOnCompleted(Action continuation) => queue.Post(continuation);
}
