/*
 * Turns the account API's JSON into records in three steps: read into a private document class,
 * check it with Require, then build the result. A broken rule throws InvalidOperationException, so
 * no partly valid record is returned. Signing in takes two calls: ParseSession yields the tokens
 * with a placeholder profile, and ParseGetMe takes that record and swaps in the real account while
 * keeping the tokens and expiry times. A bare access token enters the same path through
 * UnidentifiedRecord. The class keeps no changing state.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Storage;

namespace Calderun.Core.Contracts.Accounts;

/// <summary>Reads the account API's documents into the application's records, or refuses them whole.</summary>
public static partial class QuestAccountApiContract
{
    /// <summary>The display name of a freshly issued session, whose profile is still to be read.</summary>
    public const string PlaceholderDisplayName = "QORV Account";

    /// <summary>
    /// These lists are matched exactly, including case, so "active" is refused where "ACTIVE" is
    /// accepted. A new server value must be added here before documents that use it can be read.
    /// </summary>
    private static readonly string[] AllowedStatuses = ["ACTIVE", "SUSPENDED", "DELETION_PENDING", "DELETED"];
    private static readonly string[] AllowedRoles = ["VIEWER", "CREATOR", "ADMIN"];
    private static readonly string[] AllowedProviders = ["AUTH0", "META", "EMAIL", "PICO", "STEAM"];
    private static readonly string[] AllowedCreatorStates = ["NOT_REQUESTED", "PENDING", "APPROVED", "REJECTED", "ACTIVE", "DISABLED"];

    public static bool IsAccessToken([NotNullWhen(true)] string? value) => NativeAccountAccessToken.IsValid(value);

    public static bool IsRefreshToken(string? value) => AccountCredentialForm.Matches(value, AccountCredentialForm.RefreshTokenPrefix);

    public static bool IsDeviceSecret(string? value) => AccountCredentialForm.Matches(value, AccountCredentialForm.DeviceSecretPrefix);

    public static bool IsUserCode(string? value) => AccountCredentialForm.IsUserCode(value);

    /// <summary>
    /// Lifetimes are in seconds: 300 to 3600 is 5 minutes to 1 hour for access, and 86400 to
    /// 7776000 is 1 to 90 days for refresh. Expiry is counted from receivedAt, so an answer
    /// received at 12:00 with expiresIn 900 expires at 12:15.
    /// </summary>
    public static QuestAccountSessionRecord ParseSession(string? json, DateTimeOffset receivedAt)
    {
        var issued = LenientJson.Read<AccountSessionDto>(json);
        Require(
            issued is { tokenType: "Bearer", expiresIn: >= 300 and <= 3600, refreshExpiresIn: >= 86400 and <= 7776000 }
                && ContractText.IsUuid(issued.accountId) && IsAccessToken(issued.accessToken) && IsRefreshToken(issued.refreshToken),
            "Account session violates account-openapi-v0.");
        // Only the account id comes from the answer; the name, status and role are placeholders
        // until ParseGetMe replaces them.
        var session = PlaceholderSession(issued.accountId, PlaceholderDisplayName, receivedAt.AddSeconds(issued.expiresIn));
        return new(session, issued.accessToken, issued.refreshToken, receivedAt.AddSeconds(issued.refreshExpiresIn));
    }

    public static QuestAccountSessionRecord ParseGetMe(string? json, QuestAccountSessionRecord tokens)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        var account = LenientJson.Read<AccountEnvelopeDto>(json)?.account;
        // Any allowed status is accepted, including SUSPENDED and DELETED. It is passed on in the
        // profile, so callers must look at it themselves.
        Require(
            account is { roles: not null, identities: not null, profile: not null, version: > 0 }
                && ContractText.IsUuid(account.accountId) && AllowedStatuses.Contains(account.status)
                && !string.IsNullOrWhiteSpace(account.profile.displayName),
            "Account profile violates account-openapi-v0.");
        // Runs after the null checks above, which it relies on. Empty lists pass, while one
        // unknown role or one null identity refuses the whole document.
        Require(
            account.roles.All(AllowedRoles.Contains) && account.identities.All(IsAllowedIdentity),
            "Account roles or identities violate account-openapi-v0.");

        // Guards against joining one account's tokens to another's profile. A session that names a
        // real account must match the answer, ignoring case; the empty GUID of UnidentifiedRecord
        // skips the comparison, so the server's answer decides the account.
        var issuedTo = tokens.Session.AccountId;
        var isIdentified = Guid.TryParse(issuedTo, out var issuedId) && issuedId != Guid.Empty;
        Require(
            !isIdentified || string.Equals(issuedTo, account.accountId, StringComparison.OrdinalIgnoreCase),
            "Account profile does not match the issued session.");

        var session = new AccountSession(
            new AccountProfile(account.accountId, account.profile.displayName, account.profile.handle, "", account.status),
            tokens.Session.ExpiresAt,
            account.accountId,
            account.identities.Select(identity => new QuestAccountIdentity(identity!.provider, identity.authority)),
            account.roles,
            isDevelopmentFixture: false);
        // The tokens and the refresh expiry are carried over unchanged, because this answer holds
        // none.
        return new(session, tokens.AccessToken, tokens.RefreshToken, tokens.RefreshExpiresAt);
    }

    public static QuestAccountSessionRecord ParseGetMe(string? json, string accessToken, DateTimeOffset? expiresAt) =>
        ParseGetMe(json, UnidentifiedRecord(accessToken, expiresAt));

    public static QuestDeviceActivationCreated ParseDeviceActivationCreated(string? json)
    {
        // A null read becomes a blank answer, so IsWellFormed is the one place that judges it.
        var answer = LenientJson.Read<DeviceActivationDto>(json) ?? new();
        var created = new QuestDeviceActivationCreated(answer.deviceSecret, answer.userCode, answer.expiresIn, answer.interval);
        Require(created.IsWellFormed, "Device activation create response violates account-openapi-v0.");
        return created;
    }

    /// <summary>
    /// The secret and user code come back empty, so a caller that still needs them must keep those
    /// from the create answer. Any status other than "pending" throws, as does an expiresIn of 0.
    /// </summary>
    public static QuestDeviceActivationCreated ParseDeviceActivationPending(string? json)
    {
        var answer = LenientJson.Read<DeviceActivationDto>(json);
        Require(
            answer is { status: "pending", expiresIn: >= 1 and <= 600, interval: >= 2 and <= 10 },
            "Device activation pending response violates account-openapi-v0.");
        return new("", "", answer.expiresIn, answer.interval);
    }

    public static QuestCreatorAccess ParseCreatorAccess(string? json)
    {
        var creator = LenientJson.Read<CreatorAccessEnvelopeDto>(json)?.creator;
        // The empty string stands for an absent creator id, request id or update time, and is
        // accepted; any other text must have the right form. The length patterns also refuse a
        // null name or message.
        Require(
            creator is { displayName.Length: <= 200, reviewerMessage.Length: <= 500, version: >= 0 }
                && AllowedCreatorStates.Contains(creator.state)
                && (creator.creatorId.Length == 0 || ContractText.IsUuid(creator.creatorId))
                && (creator.requestId.Length == 0 || ContractText.IsUuid(creator.requestId))
                && (creator.updatedAt.Length == 0 || DateTimeOffset.TryParse(creator.updatedAt, CultureInfo.InvariantCulture, out _)),
            "Creator access violates account-openapi-v0.");
        // The request id, version, reviewer message and update time are checked but not passed on.
        return new(creator.state, creator.creatorId, creator.displayName);
    }

    /// <summary>The code of an error document as the server wrote it; the empty string for any other text.</summary>
    public static string ParseErrorCode(string? json) => LenientJson.TryRead<ErrorEnvelopeDto>(json)?.error?.code ?? "";

    /// <summary>A record for a bare access token, whose account is whichever one the server names.</summary>
    public static QuestAccountSessionRecord UnidentifiedRecord(string accessToken, DateTimeOffset? expiresAt) =>
        new(PlaceholderSession(Guid.Empty.ToString(), "Account", expiresAt), accessToken, "", null);

    /// <summary>
    /// Uses the least that a session needs: an ACTIVE status, the VIEWER role and no identities.
    /// The empty GUID passed by UnidentifiedRecord is what ParseGetMe later recognises as "no
    /// account known yet".
    /// </summary>
    private static AccountSession PlaceholderSession(string accountId, string displayName, DateTimeOffset? expiresAt) =>
        new(
            new AccountProfile(accountId, displayName, "", "", "ACTIVE"),
            expiresAt,
            accountId,
            identities: [],
            roles: ["VIEWER"],
            isDevelopmentFixture: false);

    private static bool IsAllowedIdentity(IdentityDto? identity) =>
        identity is not null && AllowedProviders.Contains(identity.provider) && !string.IsNullOrWhiteSpace(identity.authority);

    /// <summary>
    /// The attribute tells the compiler that the code after a call runs only if the rule held,
    /// which lets the callers use the checked document without further null tests.
    /// </summary>
    private static void Require([DoesNotReturnIf(false)] bool rule, string violation)
    {
        if (!rule)
        {
            throw new InvalidOperationException(violation);
        }
    }
}
