using Calderun.Core.Application.PortalViewing;

namespace Calderun.Runtime.Headset.Presence.Viewing;

/// <summary>What belongs to one run of portal viewing, and is forgotten with it.</summary>
internal sealed class PortalViewingSession : IDisposable
{
    private readonly CancellationTokenSource lifetime = new();
    private CancellationTokenSource? poolEpoch;
    private HashSet<string>? admittedIds;

    public PortalViewingSequence Sequence { get; } = new([], new Random());

    public PortalViewingFailureBudget Budget { get; } = new();

    /// <summary>The film whose clip was opened last.</summary>
    public PortalViewingCandidate? Current { get; set; }

    public bool IsPausedByViewer { get; set; }

    /// <summary>The viewer asked to go on watching the current film as a whole.</summary>
    public bool HandoffRequested { get; private set; }

    public CancellationToken Token => lifetime.Token;

    /// <summary>Cancelled with the session, and when the pool changes.</summary>
    public CancellationToken PoolEpoch => poolEpoch?.Token ?? Token;

    /// <summary>An unchanged pool keeps the reserved next film, and so whatever was prepared for it.</summary>
    public void Admit(IReadOnlyList<PortalViewingCandidate> pool)
    {
        var ids = pool.Select(candidate => candidate.Id).ToHashSet();
        if (admittedIds?.SetEquals(ids) != true)
        {
            Cancellation.Restart(ref poolEpoch, Token);
            Sequence.ReplaceAdmittedPool(pool);
            admittedIds = ids;
        }
    }

    public void End(bool handOver)
    {
        HandoffRequested = handOver;
        Sequence.ClearReservation();
        lifetime.Cancel();
    }

    public void Dispose()
    {
        poolEpoch?.Dispose();
        lifetime.Dispose();
    }
}
