namespace Calderun.Core.Application.PortalViewing;

/// <summary>The shuffled order of one session's clips; the next one is reserved early so that it can be prepared.</summary>
public sealed class PortalViewingSequence
{
    public const int MaximumConsecutiveFailures = 5;

    private readonly Random random;
    private readonly HashSet<string> failedIds = [];
    private readonly List<PortalViewingCandidate> bag = [];
    private PortalViewingCandidate[] pool = [];
    private string? lastPlayedId;

    public PortalViewingSequence(IEnumerable<PortalViewingCandidate> pool, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        this.random = random;
        ReplaceAdmittedPool(pool);
    }

    public PortalViewingCandidate? ReservedNextCandidate { get; private set; }

    public int ConsecutiveFailures { get; private set; }

    public bool Exhausted => ConsecutiveFailures >= MaximumConsecutiveFailures || !Playable.Any();

    private IEnumerable<PortalViewingCandidate> Playable => pool.Where(candidate => !failedIds.Contains(candidate.Id));

    /// <summary>The next candidate, the same one until it is committed or dropped; none once the sequence is exhausted.</summary>
    public PortalViewingCandidate? Reserve() => ReservedNextCandidate ??= Exhausted ? null : Draw();

    public void Commit(PortalViewingCandidate candidate)
    {
        RequireReserved(candidate);
        lastPlayedId = candidate.Id;
        ConsecutiveFailures = 0;
        ClearReservation();
    }

    /// <summary>Drops a candidate that failed to play, counting the failure.</summary>
    public void Reject(PortalViewingCandidate candidate)
    {
        Drop(candidate);
        ConsecutiveFailures++;
    }

    /// <summary>Drops a candidate that the viewer may not watch, which is no failure of the feed.</summary>
    public void Exclude(PortalViewingCandidate candidate)
    {
        RequireReserved(candidate);
        Drop(candidate);
    }

    public void ReplaceAdmittedPool(IEnumerable<PortalViewingCandidate>? admitted)
    {
        ClearReservation();
        bag.Clear();
        pool = [.. (admitted ?? []).DistinctBy(candidate => candidate.Id)];
    }

    public void ClearReservation() => ReservedNextCandidate = null;

    private PortalViewingCandidate Draw()
    {
        if (bag.Count == 0)
        {
            RefillBag();
        }

        var next = bag.Find(IsNoRepeat) ?? AnyOtherPlayable() ?? bag[0];
        bag.Remove(next);
        return next;
    }

    private void RefillBag()
    {
        bag.AddRange(Playable);
        for (var size = bag.Count; size > 1; size--)
        {
            var drawn = random.Next(size);
            (bag[size - 1], bag[drawn]) = (bag[drawn], bag[size - 1]);
        }
    }

    private PortalViewingCandidate? AnyOtherPlayable()
    {
        var others = Playable.Where(IsNoRepeat).ToList();
        return others.Count > 0 ? others[random.Next(others.Count)] : null;
    }

    private bool IsNoRepeat(PortalViewingCandidate candidate) => candidate.Id != lastPlayedId;

    private void Drop(PortalViewingCandidate candidate)
    {
        failedIds.Add(candidate.Id);
        bag.RemoveAll(entry => entry.Id == candidate.Id);
        ClearReservation();
    }

    private void RequireReserved(PortalViewingCandidate candidate)
    {
        if (candidate != ReservedNextCandidate)
        {
            throw new InvalidOperationException("Reservation changed.");
        }
    }
}
