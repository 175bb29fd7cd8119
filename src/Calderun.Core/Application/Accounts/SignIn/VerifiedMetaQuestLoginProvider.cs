/*
 * Signs in by passing a proof from the platform to an exchange that answers with the login result.
 * Both halves must be configured, or SignInAsync reports the provider as unavailable without
 * asking for a proof.
 */
namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>Signs in with the identity the headset already has, so that the viewer types nothing.</summary>
public sealed class VerifiedMetaQuestLoginProvider(IMetaUserProofSource proofSource, IMetaProofExchange exchange)
    : IQuestAccountLoginProvider
{
    public const string Id = "meta";

    private readonly IMetaUserProofSource proofSource = proofSource ?? throw new ArgumentNullException(nameof(proofSource));
    private readonly IMetaProofExchange exchange = exchange ?? throw new ArgumentNullException(nameof(exchange));

    public string ProviderId => Id;

    public bool IsConfigured => proofSource.IsConfigured && exchange.IsConfigured;

    public async Task<QuestAccountLoginResult> SignInAsync(CancellationToken cancellationToken)
    {
        if (!IsConfigured)
        {
            return QuestAccountLoginResult.Failure(AccountOperationError.ProviderUnavailable);
        }

        // MetaUserProof turns missing values into empty ones and trims blanks, so the length tests
        // catch all of these before an exchange is tried. Exceptions from the proof source pass on
        // to the caller.
        return await proofSource.GetAsync(cancellationToken) is { UserId.Length: > 0, Nonce.Length: > 0 } proof
            ? await exchange.ExchangeAsync(proof, cancellationToken)
            : QuestAccountLoginResult.Failure(AccountOperationError.RecoverableFailure);
    }
}
