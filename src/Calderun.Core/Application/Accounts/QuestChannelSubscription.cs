using Calderun.Core.Domain;

namespace Calderun.Core.Application.Accounts;

/// <summary>An account's subscription to one person's paid channel.</summary>
public sealed record QuestChannelSubscription(string PersonId, LocalizedText? Title, bool AccessGranted);

/// <summary>Reads the channel subscriptions of the account that a token belongs to.</summary>
public interface IQuestChannelSubscriptionsApi
{
    Task<IReadOnlyList<QuestChannelSubscription>> GetChannelSubscriptionsAsync(string accessToken, CancellationToken cancellationToken);
}
