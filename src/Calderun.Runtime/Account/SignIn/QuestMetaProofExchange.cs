/*
 * Passes a proof and the app id to the account API and lets SessionExchange turn the outcome into
 * a login result. It needs an API client and a usable app id; without either it answers
 * ProviderUnavailable and sends nothing.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Runtime.Account.Api;

namespace Calderun.Runtime.Account.SignIn;

/// <summary>Trades a platform user proof for an account session at the account API.</summary>
public sealed class QuestMetaProofExchange(string? appId, QuestAccountApiClient? accountApi) : IMetaProofExchange
{
    private readonly string appId = appId?.Trim() ?? "";

    public bool IsConfigured => accountApi is not null && MetaPlatformUserProofSource.IsUsableAppId(appId);

    /// <summary>
    /// The session call is passed as a delegate so that it starts inside SessionExchange's try
    /// block, where its failures are mapped.
    /// </summary>
    public async Task<QuestAccountLoginResult> ExchangeAsync(MetaUserProof proof, CancellationToken cancellationToken) =>
        IsConfigured && accountApi is { } api
            ? await SessionExchange.RunAsync(api, () => api.CreateMetaSessionAsync(appId, proof, cancellationToken), cancellationToken)
            : QuestAccountLoginResult.Failure(AccountOperationError.ProviderUnavailable);
}
