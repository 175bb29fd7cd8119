namespace Calderun.Core.Application.Flow;

/// <summary>Lets one operation of the flow run at a time, in the order in which they asked.</summary>
internal sealed class IntentGate : IDisposable
{
    // Never disposed: the operation that holds it at shutdown must still be able to release it.
    private readonly SemaphoreSlim slot = new(1, 1);

    public bool IsClosed { get; private set; }

    public async Task<IDisposable> EnterAsync(CancellationToken token)
    {
        ObjectDisposedException.ThrowIf(IsClosed, this);
        await slot.WaitAsync(token);
        var turn = new Turn(slot);
        if (IsClosed)
        {
            turn.Dispose();
            throw new OperationCanceledException("The flow was shut down.");
        }

        return turn;
    }

    public void Dispose() => IsClosed = true;

    private sealed class Turn(SemaphoreSlim slot) : IDisposable
    {
        public void Dispose() => slot.Release();
    }
}
