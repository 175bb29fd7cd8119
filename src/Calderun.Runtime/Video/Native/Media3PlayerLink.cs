/*
 * Ties a playback session to one native player at a time, created on first use. BeginGeneration
 * moves the fence to a new number, and Refresh drops snapshots that carry another, so state from
 * an earlier generation is not taken for the current one. Refresh records a failed reading as an
 * error code, which ThrowIfFailed turns into an exception. Operations and retirement are awaited
 * through PollAsync.
 */
using Calderun.Platform.Video;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Video.Native;

/// <summary>A session's hold on the native player: the generation that its calls carry, its latest snapshot and the waits on it.</summary>
internal sealed class Media3PlayerLink(EngineHost host)
{
    private const double SnapshotIntervalSeconds = 0.25;
    private const double OperationSeconds = 8;
    private const string SnapshotFailed = "MEDIA3_SNAPSHOT_FAILED";

    private double nextSnapshotAt;

    public IMedia3Player? Player { get; private set; }

    public Media3SurfaceGenerationFence Fence { get; } = new();

    public long Generation => Fence.Generation;

    public Media3Snapshot Snapshot { get; private set; } = new();

    public long BeginGeneration()
    {
        Fence.Begin(Generation + 1);
        return Generation;
    }

    public void ForgetSnapshot() => Snapshot = new Media3Snapshot { generation = Generation };

    public void AttachSurface(long generation)
    {
        if (!Fence.TryAttach(generation))
        {
            throw Media3Failure.Create("MEDIA3_SURFACE_GENERATION_STALE");
        }
    }

    /// <summary>
    /// When no player can be made, Player stays null and the next call tries again.
    /// </summary>
    public IMedia3Player EnsurePlayer() =>
        Player ??= host.Services.Find<IMedia3>()?.CreatePlayer() ?? throw Media3Failure.Create("MEDIA3_JAVA_CREATE_FAILED");

    public Media3Snapshot Refresh(bool force)
    {
        var now = host.Time.RealTime;
        if (Player is null || (!force && now < nextSnapshotAt))
        {
            return Snapshot;
        }

        // Set before the call, so that a player whose snapshot throws is not asked again until the
        // interval is over, unless forced.
        nextSnapshotAt = now + SnapshotIntervalSeconds;
        try
        {
            var latest = Player.Snapshot();
            Snapshot = latest.generation == Generation ? latest : Snapshot;
        }
        catch (Exception failure)
        {
            // Polled four times a second, a player that keeps failing is told of once.
            if (Snapshot.errorCode != SnapshotFailed)
            {
                host.Absorbed("QORV_MEDIA3_SNAPSHOT", "poll", failure);
            }

            // The code stays until a snapshot of the current generation replaces it.
            Snapshot = Snapshot with { errorCode = SnapshotFailed };
        }

        return Snapshot;
    }

    public void ThrowIfFailed()
    {
        if (!string.IsNullOrEmpty(Snapshot.errorCode))
        {
            throw Media3Failure.Create(Snapshot.errorCode);
        }
    }

    public async Task AwaitOperationAsync(long operationId, CancellationToken token)
    {
        if (operationId < 0)
        {
            throw Media3Failure.Create("MEDIA3_PRESENTATION_REQUEST_REJECTED");
        }

        var asked = Player;
        // If the player is released during the wait, the operation ends as cancelled and not as
        // failed.
        await PollAsync(
            () => Player is null ? throw new OperationCanceledException() : asked!.TakeOperationStatus(operationId),
            failedCode: "MEDIA3_PRESENTATION_OPERATION_FAILED",
            timeoutCode: "MEDIA3_PRESENTATION_OPERATION_TIMEOUT",
            token);
    }

    public async Task ReleaseAsync(long generation)
    {
        if (Player is { } retiring)
        {
            retiring.ReleaseAfterReset();
            // The wait takes no caller's token, so a cancelled caller cannot cut retirement short.
            // If it fails or times out, Player stays set and the fence is not released.
            await PollAsync(retiring.RetirementStatus, "MEDIA3_RETIREMENT_FAILED", "MEDIA3_RETIREMENT_TIMEOUT", CancellationToken.None);
            Player = null;
        }

        Fence.TryReleasePlayer(generation);
    }

    private async Task PollAsync(Func<Media3OperationStatus> poll, string failedCode, string timeoutCode, CancellationToken token)
    {
        // A negative status throws at once, and any other than Done keeps the wait going, for
        // eight seconds at most.
        bool IsDone() => poll() switch
        {
            < 0 => throw Media3Failure.Create(failedCode),
            var status => status == Media3OperationStatus.Done,
        };

        if (!await host.WaitUntilAsync(IsDone, OperationSeconds, token))
        {
            throw Media3Failure.Create(timeoutCode);
        }
    }
}
