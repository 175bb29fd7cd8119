/*
 * Holds read-only account data that is normalised once, in the constructors, so that readers need
 * no null checks on texts or lists. Missing texts become empty strings and missing lists become
 * empty ones; only the profile is required. Roles and providers are also trimmed and upper-cased,
 * so they can be compared exactly, while the profile's texts keep their spacing and case.
 */
namespace Calderun.Core.Application.Accounts;

/// <summary>The signed-in account with its expiry, linked identities and roles.</summary>
public sealed class AccountSession
{
    /// <summary>
    /// The "?." lets a null profile reach the other constructor, whose check throws
    /// ArgumentNullException.
    /// </summary>
    public AccountSession(AccountProfile profile, DateTimeOffset? expiresAt)
        : this(profile, expiresAt, profile?.UserId, null, null, false)
    {
    }

    public AccountSession(
        AccountProfile? profile,
        DateTimeOffset? expiresAt,
        string? accountId,
        IEnumerable<QuestAccountIdentity?>? identities,
        IEnumerable<string?>? roles,
        bool isDevelopmentFixture)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Profile = profile;
        ExpiresAt = expiresAt;
        AccountId = accountId?.Trim() ?? "";
        // OfType leaves out null entries, and the new list is unaffected by later changes to the
        // caller's.
        Identities = [.. (identities ?? []).OfType<QuestAccountIdentity>()];
        // Duplicates are removed last, after trimming and upper-casing: " admin ", null and
        // "ADMIN" become the single role "ADMIN".
        Roles = [.. (roles ?? []).Select(role => role?.Trim().ToUpperInvariant() ?? "").Where(role => role.Length > 0).Distinct()];
        IsDevelopmentFixture = isDevelopmentFixture;
    }

    public AccountProfile Profile { get; }

    /// <summary>When access ends; a session without an expiry never expires.</summary>
    public DateTimeOffset? ExpiresAt { get; }

    public string AccountId { get; }

    public IReadOnlyList<QuestAccountIdentity> Identities { get; }

    public IReadOnlyList<string> Roles { get; }

    public bool IsDevelopmentFixture { get; }

    /// <summary>
    /// The moment of expiry already counts as expired; a null expiry makes the comparison false.
    /// </summary>
    public bool IsExpiredAt(DateTimeOffset time) => ExpiresAt <= time;
}

/// <summary>Who the viewer is, as shown on the account pages.</summary>
public sealed class AccountProfile(string? userId, string? displayName, string? username, string? avatarReference, string? statusLabel)
{
    public string UserId { get; } = userId ?? "";

    public string DisplayName { get; } = displayName ?? "";

    public string Username { get; } = username ?? "";

    public string AvatarReference { get; } = avatarReference ?? "";

    public string StatusLabel { get; } = statusLabel ?? "";
}

/// <summary>One sign-in identity linked to an account.</summary>
public sealed class QuestAccountIdentity(string? provider, string? authority)
{
    public string Provider { get; } = provider?.Trim().ToUpperInvariant() ?? "";

    public string Authority { get; } = authority?.Trim() ?? "";
}
