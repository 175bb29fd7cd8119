/*
 * Passes requests on to the flow controller and turns a missing flow into a plain refusal: false,
 * a default result or a completed task. Requests that would compete with portal viewing go through
 * FlowUnlessPortalViewing and are refused while it runs. Those with a caller's token are linked to
 * Lifetime, mostly by ForwardAsync, so that either side can cancel them.
 */
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.People;
using Calderun.Core.Application.PortalViewing;

namespace Calderun.Runtime.Headset.App;

// The flow's operations for the browse panel, the settings and portal viewing. Failures reach the caller unchanged.
public sealed partial class CalderunBootstrap
{
    /// <summary>
    /// Null stands for a refusal, whether portal viewing is running or there is no flow. It is read
    /// when an operation starts, so it does not stop one that is already under way.
    /// </summary>
    private CalderunFlowController? FlowUnlessPortalViewing => IsPortalViewing ? null : flow;

    public Task<bool> SetCatalogBrowseModeAsync(bool open) =>
        FlowUnlessPortalViewing?.SetCatalogBrowseModeAsync(open, Lifetime) ?? Task.FromResult(false);

    /// <summary>
    /// Allowed during portal viewing too. Without a flow the task is simply complete, so the caller
    /// cannot tell that nothing was refreshed.
    /// </summary>
    public Task RefreshCatalogBrowseAsync() => flow?.RefreshCatalogBrowseAsync(Lifetime) ?? Task.CompletedTask;

    /// <summary>
    /// The flow receives RaiseExplicitOpen as a callback, so the event's moment is the flow's
    /// choice; a request refused here never raises it.
    /// </summary>
    public Task<bool> OpenBrowseExperienceAsync(string id, string snapshot, int version, string source, CancellationToken token) =>
        ForwardAsync(
            linked => FlowUnlessPortalViewing?.OpenBrowseExperienceAsync(id, snapshot, version, source, RaiseExplicitOpen, linked), token);

    public async Task<bool> OpenHistoryExperienceAsync(string experienceId, CancellationToken token)
    {
        // The panel is looked up only while browsing is active. If it is then missing or will not
        // close, the story is not opened.
        if (FlowUnlessPortalViewing is not { } running
            || (IsCatalogBrowseActive && (Node.Get<ICatalogBrowsePanel>() is not { } browse || !await browse.CloseAsync())))
        {
            return false;
        }

        // Raised after the panel has made way but before the outcome is known, so listeners hear
        // of an opening that may still answer false.
        RaiseExplicitOpen();
        // The caller's token takes effect only from here; closing the panel does not observe it.
        return await ForwardAsync(linked => running.OpenHistoryExperienceAsync(experienceId, linked), token);
    }

    /// <summary>
    /// Without a flow the caller gets the zero value of PortalViewingOpenResult, so that value has
    /// to make sense as a refusal.
    /// </summary>
    public Task<PortalViewingOpenResult> OpenPortalViewingAttemptAsync(string id, CancellationToken token) =>
        ForwardAsync(linked => flow?.OpenPortalViewingAttemptAsync(id, linked), token);

    public Task<bool> OpenPortalViewingAsync(string id, CancellationToken token) =>
        ForwardAsync(linked => flow?.OpenPortalViewingAsync(id, linked), token);

    /// <summary>
    /// Neither the caller nor the end of Lifetime cancels this through a token; mayCommit is handed
    /// to the flow as it is.
    /// </summary>
    public Task<bool> ContinuePortalViewingAsync(Func<bool>? mayCommit = null) =>
        flow?.ContinuePortalViewingAsync(CancellationToken.None, mayCommit) ?? Task.FromResult(false);

    public Task ExitPortalViewingAsync() => flow?.ExitPortalViewingAsync(CancellationToken.None) ?? Task.CompletedTask;

    public async Task ApplyPersonDisplayOrderAsync(
        PersonDisplayOrder preference, IReadOnlyCollection<string>? followedPersonIds, CancellationToken token, bool selectFirst = false)
    {
        // Does by hand what ForwardAsync does, because that needs a result. Awaiting inside the
        // method keeps the linked source undisposed until the flow has finished.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, Lifetime);
        await (flow?.ApplyPersonDisplayOrderAsync(preference, followedPersonIds, linked.Token, selectFirst) ?? Task.CompletedTask);
    }

    public Task<bool> ApplyDiscoveryMetadataAsync(
        string snapshotId,
        int snapshotVersion,
        IReadOnlyDictionary<string, DateTimeOffset?> updatedAt,
        CancellationToken cancellationToken) =>
        ForwardAsync(linked => flow?.ApplyDiscoveryMetadataAsync(snapshotId, snapshotVersion, updatedAt, linked), cancellationToken);

    /// <summary>
    /// Refused during portal viewing, unlike the discovery metadata above.
    /// </summary>
    public Task<bool> ApplyPersonNavigationFilterAsync(IReadOnlyCollection<string>? visiblePersonIds, CancellationToken token) =>
        ForwardAsync(linked => FlowUnlessPortalViewing?.ApplyPersonNavigationFilterAsync(visiblePersonIds, linked), token);

    /// <summary>
    /// Listeners run synchronously, so an exception from one reaches the code that raised the
    /// event; in OpenHistoryExperienceAsync it would prevent the opening.
    /// </summary>
    private void RaiseExplicitOpen() => ExplicitContentOpenRequested?.Invoke();

    /// <summary>Runs an operation until the caller or this component gives up. One that is refused gives the default result.</summary>
    private async Task<T> ForwardAsync<T>(Func<CancellationToken, Task<T>?> start, CancellationToken token)
        where T : struct
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, Lifetime);
        // A null flow makes the lambda's ?. yield a null task, which becomes default, such as
        // false for bool. The await has to stay here, as returning the task itself would dispose
        // the linked source while the operation still uses its token.
        return start(linked.Token) is { } operation ? await operation : default;
    }
}
