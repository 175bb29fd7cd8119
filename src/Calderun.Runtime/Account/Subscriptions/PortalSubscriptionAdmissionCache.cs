using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Playback;

namespace Calderun.Runtime.Account.Subscriptions;

/// <summary>Remembers one account's unlocked channels for a minute, so that portal viewing need not ask before every clip.</summary>
public sealed class PortalSubscriptionAdmissionCache
{
    public static readonly TimeSpan MaximumAge = TimeSpan.FromSeconds(60);

    private (PlaybackAccountSnapshot Owner, DateTimeOffset Expires, IReadOnlyList<QuestChannelSubscription> Channels)? entry;

    /// <summary>The granted channels; none for a guest or the development fixture.</summary>
    public async Task<IReadOnlyList<QuestChannelSubscription>> ReadAsync(
        IQuestChannelSubscriptionsApi api, IPlaybackAccountAuthorization? account, DateTimeOffset now, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (account?.Capture() is not { IsRealAccount: true } owner)
        {
            Clear();
            return [];
        }

        if (entry is { } cached && cached.Owner.SameOwner(owner) && now < cached.Expires)
        {
            return cached.Channels;
        }

        Clear();
        var channels = await QuestChannelSubscriptions.ReadAsync(api, account, cancellationToken);
        QuestChannelSubscriptions.RequirePortalOwner(owner, account, cancellationToken);
        entry = (owner, now + MaximumAge, channels);
        return channels;
    }

    public void Clear() => entry = null;
}
