namespace Calderun.Runtime.Headset.Spatial;

/// <summary>The centre eye's world pose in one frame, and whether it can be trusted.</summary>
public readonly record struct EncounterPoseSample(
    Vector3 Position, Quaternion Rotation, bool XrRunning, bool OpenXrFocusedStable, bool TrackingValid)
{
    /// <summary>The line of sight without its vertical part; it grows shorter as the eye looks up or down.</summary>
    internal Vector3 LevelForward => (Rotation * Vector3.Forward) with { Y = 0 };

    /// <summary>An eye pitched by more than 45 degrees does not say which way the viewer faces.</summary>
    internal bool IsUsable =>
        XrRunning && OpenXrFocusedStable && TrackingValid
        && Position.HasFiniteComponents && Rotation.IsRotation && LevelForward.LengthSquared() >= 0.5f;
}

/// <summary>Opens an epoch for each tracking origin, and lets it be committed after a run of steady head poses.</summary>
public sealed class EncounterSpatialEpochModel(
    int stableSamplesRequired = EncounterSpatialEpochModel.DefaultStableSamples,
    float maximumPositionDelta = 0.02f,
    float maximumYawDelta = 1)
{
    public const int DefaultStableSamples = 5;

    private readonly int stableSamplesRequired = Math.Max(1, stableSamplesRequired);
    private readonly float maximumPositionDelta = MathF.Max(0.0001f, maximumPositionDelta);
    private readonly float maximumYawDelta = MathF.Max(0.01f, maximumYawDelta);
    private (Vector3 Position, float Yaw) lastSample;
    private int lastSourceRevision = int.MinValue;

    public int OriginEpoch { get; private set; }

    public int CommittedOriginEpoch { get; private set; } = -1;

    public int StableSampleCount { get; private set; }

    public int AuthorityCommitId { get; private set; }

    public bool IsPending => OriginEpoch != CommittedOriginEpoch;

    public bool IsCommitted => OriginEpoch > 0 && !IsPending;

    public bool RequestColdStart()
    {
        if (OriginEpoch != 0)
        {
            return false;
        }

        OpenEpoch();
        return true;
    }

    public bool RequestOriginRevision(int sourceRevision)
    {
        if (sourceRevision <= lastSourceRevision)
        {
            return false;
        }

        lastSourceRevision = sourceRevision;
        OpenEpoch();
        return true;
    }

    /// <summary>Adds a sample to the run, or starts a new run with it. True when the run is long enough to commit.</summary>
    public bool Accept(EncounterPoseSample sample)
    {
        if (!IsPending || !sample.IsUsable)
        {
            InvalidateSamples();
            return false;
        }

        var yaw = Vector3.SignedAngle(Vector3.Forward, sample.LevelForward, Vector3.Up);
        var moved = Vector3.Distance(sample.Position, lastSample.Position) > maximumPositionDelta
            || MathF.Abs(Scalar.DeltaAngle(lastSample.Yaw, yaw)) > maximumYawDelta;
        lastSample = (sample.Position, yaw);
        StableSampleCount = moved ? 1 : StableSampleCount + 1;
        return StableSampleCount >= stableSamplesRequired;
    }

    public bool TryCommit()
    {
        if (!IsPending || StableSampleCount < stableSamplesRequired)
        {
            return false;
        }

        CommittedOriginEpoch = OriginEpoch;
        AuthorityCommitId++;
        return true;
    }

    public void InvalidateSamples() => StableSampleCount = 0;

    private void OpenEpoch()
    {
        OriginEpoch++;
        InvalidateSamples();
    }
}
