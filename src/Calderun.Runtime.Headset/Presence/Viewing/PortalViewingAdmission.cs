/*
 * Builds the pool of films from which the viewer's feed may draw. ReadPoolAsync finds the persons
 * the account has unlocked, builds the watchable films from them, takes out the exclusions and
 * finally applies the scope. A failed subscription read usually just means that nothing counts as
 * unlocked, whereas a failure while reading exclusions is not caught here. Unlocked channels go
 * through a cache that ForgetSubscriptions empties.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Application.Relations;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Account.Subscriptions;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.SideDocuments;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.App;

namespace Calderun.Runtime.Headset.Presence.Viewing;

/// <summary>Decides which films the viewer's feed may draw from: what they may watch, less the exclusions, within their scope.</summary>
internal sealed class PortalViewingAdmission : IDisposable
{
    private readonly CalderunBootstrap bootstrap;
    private readonly QorvCatalogContentRepository? repository;
    private readonly QuestPersonRelationsRuntime? relations;
    private readonly QuestAccountApiClient? subscriptions;
    private readonly PortalSubscriptionAdmissionCache unlockedChannels = new();
    private readonly PortalExclusionsReader exclusions = new();

    public PortalViewingAdmission(
        CalderunBootstrap bootstrap,
        QorvCatalogContentRepository? repository,
        QuestAccountSessionRuntime? account,
        QuestPersonRelationsRuntime? relations)
    {
        (this.bootstrap, this.repository, this.relations) = (bootstrap, repository, relations);
        // Without an account both the identity and the client stay null. With an account whose
        // origin cannot be parsed there is an identity but no client, and no person counts as
        // unlocked.
        if (account is not null)
        {
            Identity = new QuestPlaybackAccountAuthorization(account);
            subscriptions = HttpsOrigin.TryParse(account.AccountApiOrigin, out var origin)
                ? new QuestAccountApiClient(bootstrap.Host, origin)
                : null;
        }
    }

    public QuestPlaybackAccountAuthorization? Identity { get; }

    private DateTimeOffset Now => bootstrap.Host.Clock.GetUtcNow();

    public async Task<IReadOnlyList<PortalViewingCandidate>> ReadPoolAsync(PortalScope scope, CancellationToken token)
    {
        var unlocked = await ReadUnlockedPersonsAsync(token);
        var watchable = PortalViewingPoolBuilder.Build(bootstrap.Persons, unlocked);
        var admitted = (await exclusions.ReadAsync(repository, token)).Apply(watchable);
        // Follows are read only for the scope that needs them, so other scopes never wait for a
        // refresh. Exclusions have been applied by now, so only persons with a film left are
        // looked up.
        var followed = scope == PortalScope.Following ? await ReadFollowedPersonsAsync(admitted, token) : [];
        // A cancelled call yields no pool, even if each read finished before noticing.
        token.ThrowIfCancellationRequested();
        return PortalScopePolicy.Apply(admitted, scope, Now, followed, unlocked);
    }

    public void ForgetSubscriptions() => unlockedChannels.Clear();

    /// <summary>
    /// The identity is created by the constructor and so ends here; the runtimes that were passed
    /// in are left to their owners.
    /// </summary>
    public void Dispose() => Identity?.Dispose();

    /// <summary>
    /// Cancellation and status 401 pass through to the caller, so an account that is not authorised
    /// is not mistaken for one without subscriptions. Other failures are reported and give an empty
    /// list.
    /// </summary>
    private async Task<string[]> ReadUnlockedPersonsAsync(CancellationToken token)
    {
        try
        {
            return subscriptions is null
                ? []
                : [.. (await unlockedChannels.ReadAsync(subscriptions, Identity, Now, token)).Select(channel => channel.PersonId)];
        }
        catch (Exception failure) when (failure is not (OperationCanceledException or QuestAccountApiException { StatusCode: 401 }))
        {
            // The free films can be watched without the account server.
            bootstrap.Host.Absorbed("QORV_PORTAL_ADMISSION", "subscriptions", failure);
            return [];
        }
    }

    private async Task<string[]> ReadFollowedPersonsAsync(IEnumerable<PortalViewingCandidate> among, CancellationToken token)
    {
        const QuestPersonRelationKind Follow = QuestPersonRelationKind.Follow;
        // A viewer without a real account follows no one, so no refresh is tried.
        if (relations is not { IsRealAccount: true })
        {
            return [];
        }

        if (!relations.IsKnown(Follow))
        {
            // Cancelling ends only this wait; the refresh gets no token and may run on.
            await relations.RefreshAsync().WaitAsync(token);
            // Completion of the call above is not taken as proof that refreshing has ended, so the
            // flag is polled as well.
            await bootstrap.Host.WaitUntilAsync(() => !relations.IsRefreshing, token);
        }

        // After an error the list is empty, even if some follows are known. An id appears once per
        // film, so a person with two admitted films is listed twice.
        return relations.HasRecoverableError ? [] : [.. among.Select(film => film.Person.id).Where(id => relations.Contains(Follow, id))];
    }
}
