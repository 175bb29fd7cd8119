/*
 * Builds the list that random play draws from: first the reads, then the filters. The exclusion
 * policy, the unlocked persons and, for the Following range, the followed persons are read one
 * after another. The catalog's people then pass through the pool builder, the policy, the range
 * and a check for a phone variant. An empty array is a normal answer.
 */
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Application.Relations;
using Calderun.Runtime.Account.Subscriptions;
using Calderun.Runtime.Content.SideDocuments;
using Calderun.Runtime.Phone.Playback;

namespace Calderun.Runtime.Phone.Cardboard.Room;

/// <summary>Finds the films of a range that random play may show to this viewer, on this phone.</summary>
internal sealed class RandomPlayPool(QorvMobilePlayer shell) : PhonePart(shell)
{
    private readonly PortalExclusionsReader exclusions = new();

    public async Task<PortalViewingCandidate[]> ReadAsync(PortalScope scope, CancellationToken token)
    {
        var policy = await exclusions.ReadAsync(Shell.Repository, token);
        // Read for every range, since the pool builder takes it too. Only for Purchased does a
        // failed read reach the caller; elsewhere it is logged and counts as nothing unlocked.
        var unlocked = await ReadUnlockedPersonsAsync(isEssential: scope == PortalScope.Purchased, token);
        var followed = scope == PortalScope.Following ? await ReadFollowedPersonsAsync() : [];
        // The refresh of relations takes no token, so a request given up during it is noticed
        // here.
        token.ThrowIfCancellationRequested();

        var admitted = policy.Apply(PortalViewingPoolBuilder.Build(Shell.Catalog.People, unlocked));
        var inScope = PortalScopePolicy.Apply(admitted, scope, Shell.Repository.Clock.UtcNow, followed, unlocked);
        return [.. inScope.Where(candidate => MobileVariants.FindMobileFilmVariant(candidate.Experience) is not null)];
    }

    private async Task<string[]> ReadUnlockedPersonsAsync(bool isEssential, CancellationToken token)
    {
        if (Shell.Account is not { IsVerifiedServerSession: true } account)
        {
            return [];
        }

        try
        {
            return [.. (await QuestChannelSubscriptions.ReadAsync(account, token)).Select(channel => channel.PersonId)];
        }
        catch (Exception error) when (error is not OperationCanceledException && !isEssential)
        {
            // The free films can be watched without the account server.
            Shell.LogFailure("vr-random-subscriptions", error);
            return [];
        }
    }

    private async Task<string[]> ReadFollowedPersonsAsync()
    {
        if (Shell.Relations is not { } relations)
        {
            return [];
        }

        if (!relations.IsKnown(QuestPersonRelationKind.Follow))
        {
            await relations.RefreshAsync();
        }

        // Follows that are still unknown after the refresh give an empty list, not an error.
        return relations.IsKnown(QuestPersonRelationKind.Follow) ? [.. relations.State.Follows] : [];
    }
}
