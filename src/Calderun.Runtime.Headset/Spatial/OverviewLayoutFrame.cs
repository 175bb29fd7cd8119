namespace Calderun.Runtime.Headset.Spatial;

/// <summary>The frozen point of view that the home scene is laid out from. It moves with the encounter root, never with the head.</summary>
public sealed class OverviewLayoutFrame : Component
{
    public Vector3 Origin => Node.Position;

    public Quaternion WorldRotation => Node.Rotation;

    public Vector3 Forward => Node.Forward;

    public Vector3 Right => Node.Right;

    public bool IsCaptured { get; private set; }

    public int PendingOriginEpoch { get; private set; }

    public int CommittedOriginEpoch { get; private set; } = -1;

    public int AuthorityCommitId { get; private set; }

    /// <summary>Called before reading the pose. Any pose will do while building a scene; a running one needs a commit.</summary>
    public void CaptureIfNeeded()
    {
        if (!IsCaptured && IsInScene)
        {
            throw new InvalidOperationException("OverviewLayoutFrame is pending EncounterSpatialAuthority origin commit.");
        }

        IsCaptured = true;
    }

    public void MarkOriginPending(int originEpoch) => (PendingOriginEpoch, IsCaptured) = (originEpoch, false);

    public void MarkOriginCommitted(int originEpoch, int commitId)
    {
        if (originEpoch != PendingOriginEpoch)
        {
            throw new InvalidOperationException("OverviewLayoutFrame received a stale origin commit.");
        }

        (CommittedOriginEpoch, AuthorityCommitId, IsCaptured) = (originEpoch, commitId, true);
    }
}
