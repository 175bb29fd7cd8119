/*
 * Joins an AccountSession to its access and refresh credentials and tells whether each can be
 * used. Null tokens become empty strings, so the prefix checks need no null test, and a
 * development fixture fails those checks whatever its tokens are. A record does not change;
 * RetainProfileWithRotatedTokens builds a new one after a refresh.
 */
namespace Calderun.Core.Application.Accounts;

/// <summary>A signed-in session with its credentials, which are never logged, shown or put into a message.</summary>
public sealed class QuestAccountSessionRecord(
    AccountSession session, string? accessToken, string? refreshToken, DateTimeOffset? refreshExpiresAt)
{
    public AccountSession Session { get; } = session ?? throw new ArgumentNullException(nameof(session));

    public string AccessToken { get; } = accessToken ?? "";

    public string RefreshToken { get; } = refreshToken ?? "";

    public DateTimeOffset? RefreshExpiresAt { get; } = refreshExpiresAt;

    public bool IsDevelopmentFixture => Session.IsDevelopmentFixture;

    public bool CanUseRealAccountApi =>
        !IsDevelopmentFixture && AccessToken.StartsWith(AccountCredentialForm.AccessTokenPrefix, StringComparison.Ordinal);

    public bool HasRefreshCredential =>
        !IsDevelopmentFixture && RefreshToken.StartsWith(AccountCredentialForm.RefreshTokenPrefix, StringComparison.Ordinal);

    /// <summary>Keeps what the stored record says about the account and takes the credentials from a refresh answer.</summary>
    public static QuestAccountSessionRecord RetainProfileWithRotatedTokens(
        QuestAccountSessionRecord? previous, QuestAccountSessionRecord? rotated)
    {
        // Thrown before anything is built, so the tokens of one account never end up beside the
        // profile of another.
        if (previous is null || rotated is null || !previous.IsSameAccount(rotated))
        {
            throw new InvalidOperationException("The refreshed Account does not match the stored Account.");
        }

        var known = previous.Session;
        // The expiry belongs to the new token and comes with it; a profile, identities or roles in
        // the refresh answer are ignored.
        var session = new AccountSession(
            known.Profile, rotated.Session.ExpiresAt, known.AccountId, known.Identities, known.Roles, isDevelopmentFixture: false);
        return new(session, rotated.AccessToken, rotated.RefreshToken, rotated.RefreshExpiresAt);
    }

    /// <summary>
    /// Letter case does not matter: "ab-1" and "AB-1" are the same account.
    /// </summary>
    public bool IsSameAccount(QuestAccountSessionRecord other) =>
        string.Equals(Session.AccountId, other.Session.AccountId, StringComparison.OrdinalIgnoreCase);
}
