namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>The platform's word that a user is logged in; the nonce is a short-lived credential and is never logged.</summary>
public sealed class MetaUserProof(string? userId, string? nonce)
{
    public string UserId { get; } = userId?.Trim() ?? "";

    public string Nonce { get; } = nonce?.Trim() ?? "";
}

/// <summary>Asks the platform for a proof of its logged-in user; failures are exceptions.</summary>
public interface IMetaUserProofSource
{
    bool IsConfigured { get; }

    Task<MetaUserProof> GetAsync(CancellationToken cancellationToken);
}

/// <summary>Trades a user proof for an account session; expected failures are results.</summary>
public interface IMetaProofExchange
{
    bool IsConfigured { get; }

    Task<QuestAccountLoginResult> ExchangeAsync(MetaUserProof proof, CancellationToken cancellationToken);
}
