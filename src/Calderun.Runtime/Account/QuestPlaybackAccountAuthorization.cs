using Calderun.Core.Application.Playback;

namespace Calderun.Runtime.Account;

/// <summary>
/// The session runtime as playback and subscriptions see it: tokens, and a count of the changes of owner by which they drop work
/// made for a former account. It is made and disposed on the main thread, and may be asked from any.
/// </summary>
public sealed class QuestPlaybackAccountAuthorization : IPlaybackAccountAuthorization, IDisposable
{
    private readonly QuestAccountSessionRuntime runtime;
    private volatile PlaybackAccountSnapshot latest;

    public QuestPlaybackAccountAuthorization(QuestAccountSessionRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        latest = Snapshot(OwnerId, identityGeneration: 0, runtime.IsFixtureSession);
        runtime.Changed += FollowRuntime;
    }

    public event Action? IdentityChanged;

    public string AccountOrigin => runtime.AccountApiOrigin;

    // An account that waits for a refresh keeps owning its requests.
    private string OwnerId => runtime.IsSignedIn || runtime.IsRestorePending ? runtime.Session?.AccountId ?? "" : "";

    /// <summary>Other threads may not read the secure store, and get the snapshot that the main thread took last.</summary>
    public PlaybackAccountSnapshot Capture()
    {
        if (runtime.IsInScene && runtime.Host.IsMainThread)
        {
            latest = Snapshot(latest.AccountId, latest.IdentityGeneration, latest.Fixture);
        }

        return latest;
    }

    public Task<string> GetValidTokenAsync(CancellationToken cancellationToken) =>
        runtime.Host.RunOnMainThreadAsync(() => runtime.GetValidAccessTokenAsync(cancellationToken));

    public Task<string> RefreshAfterUnauthorizedAsync(string rejectedToken, CancellationToken cancellationToken) =>
        runtime.Host.RunOnMainThreadAsync(() => runtime.RefreshAccessTokenAfterUnauthorizedAsync(rejectedToken, cancellationToken));

    public void Dispose() => runtime.Changed -= FollowRuntime;

    private void FollowRuntime()
    {
        var ownerChanged = OwnerId != latest.AccountId || runtime.IsFixtureSession != latest.Fixture;
        latest = Snapshot(OwnerId, latest.IdentityGeneration + (ownerChanged ? 1 : 0), runtime.IsFixtureSession);
        if (ownerChanged)
        {
            IdentityChanged?.Invoke();
        }
    }

    private PlaybackAccountSnapshot Snapshot(string accountId, long identityGeneration, bool fixture) =>
        new(accountId, runtime.SessionGeneration, identityGeneration, runtime.IsVerifiedServerSession || runtime.IsRestorePending, fixture);
}
