namespace Calderun.Core.Application.Flow;

/// <summary>Holds a transition director to its promise to commit exactly once.</summary>
internal sealed class SingleCommit(string operation)
{
    private int commitCount;

    /// <summary>True for the first caller only.</summary>
    public bool TryBegin() => Interlocked.Exchange(ref commitCount, 1) == 0;

    public void RequireExactlyOneCommit()
    {
        if (commitCount != 1)
        {
            throw new InvalidOperationException($"Transition must commit exactly once while attempting to {operation}.");
        }
    }
}
