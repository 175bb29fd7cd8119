namespace Calderun.Runtime.Video;

/// <summary>
/// Counts the attempts to renew or restart a stream that has not yet played again, up to the most that its owner allows: two for
/// the engine's player, three for the phone's.
/// </summary>
public sealed class RecoveryAttempts(int most)
{
    public int Count { get; private set; }

    public bool IsSpent => Count >= most;

    /// <summary>Counts one attempt, and answers whether that was the last one allowed.</summary>
    public bool Take()
    {
        Count++;
        return IsSpent;
    }

    public void Reset() => Count = 0;
}
