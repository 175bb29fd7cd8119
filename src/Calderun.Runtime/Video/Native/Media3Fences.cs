namespace Calderun.Runtime.Video.Native;

/// <summary>Tracks which generation of a session owns its surface, so that late work of an older one changes nothing.</summary>
public sealed class Media3SurfaceGenerationFence
{
    public long Generation { get; private set; }

    public bool SurfaceAttached { get; private set; }

    public bool PresentationReleased { get; private set; }

    /// <summary>Final for the generation.</summary>
    public bool PlayerReleased { get; private set; }

    /// <summary>Releasing a player never ends the application.</summary>
    public bool ActivityFinishRequested { get; }

    public void Begin(long generation)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(generation, Generation);
        (Generation, SurfaceAttached, PresentationReleased, PlayerReleased) = (generation, false, false, false);
    }

    public bool TryAttach(long generation) => TrySet(generation, attached: true, presentationReleased: false);

    public bool TryDetach(long generation) => TrySet(generation, attached: false, PresentationReleased);

    public bool TryReleasePresentation(long generation) => TrySet(generation, attached: false, presentationReleased: true);

    public bool TryReleasePlayer(long generation)
    {
        PlayerReleased |= TryReleasePresentation(generation);
        return IsCurrent(generation);
    }

    private bool IsCurrent(long generation) => generation > 0 && generation == Generation;

    private bool TrySet(long generation, bool attached, bool presentationReleased)
    {
        if (!IsCurrent(generation) || PlayerReleased)
        {
            return false;
        }

        (SurfaceAttached, PresentationReleased) = (attached, presentationReleased);
        return true;
    }
}

/// <summary>Holds back every prepare until all retiring players are released. One failed retirement fails all later waits.</summary>
public sealed class Media3RetirementFence
{
    public Task Pending { get; private set; } = Task.CompletedTask;

    public void Track(Task retirement) => Pending = Pending.IsCompletedSuccessfully ? retirement : Task.WhenAll(Pending, retirement);

    public async Task WaitAsync(CancellationToken token)
    {
        await Pending.WaitAsync(token);
        token.ThrowIfCancellationRequested();
    }
}

/// <summary>Names the one session that may present.</summary>
public sealed class Media3PresentationOwnerFence<T>
    where T : class
{
    public T? Owner { get; private set; }

    public int ActiveOwnerCount => Owner is null ? 0 : 1;

    /// <summary>Answers the previous owner, which may be the same one.</summary>
    public T? Claim(T owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var previous = Owner;
        Owner = owner;
        return previous;
    }

    public bool Release(T owner)
    {
        if (Owner is null || Owner != owner)
        {
            return false;
        }

        Owner = null;
        return true;
    }
}
