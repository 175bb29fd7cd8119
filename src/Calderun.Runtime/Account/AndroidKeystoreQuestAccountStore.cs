/*
 * Turns a session record into JSON for the device's store and back again. Load reads the text and
 * the device's status through ReadText, rejects a bad status, and parses only text that differs
 * from the last one parsed. A null from Load means that the store reported itself empty; an
 * unreadable store or a broken record throws instead, so callers can tell signed out from failed.
 * LastLoadStatus describes loading alone: Save and Clear leave it unchanged.
 */
using System.Text.Json;
using Calderun.Core.Application.Accounts;
using Calderun.Platform.Accounts;
using Calderun.Storage;

namespace Calderun.Runtime.Account;

/// <summary>Keeps the session across restarts as one JSON document in the device's secure store.</summary>
public sealed class AndroidKeystoreQuestAccountStore(ISecureAccountStore device, string? storageNamespace) : IQuestAccountSecureStore
{
    private const int Schema = 2;

    private readonly string storageNamespace = storageNamespace ?? "";

    // The panels ask for the token every frame, so a text that has not changed is not parsed again.
    private (string? Text, QuestAccountSessionRecord? Record) lastParsed;

    public string LastLoadStatus { get; private set; } = "not_attempted";

    public QuestAccountSessionRecord? Load()
    {
        var text = ReadText();
        // The status is judged before the text, so a failed read is not mistaken for an empty
        // store.
        if (LastLoadStatus is not (ISecureAccountStore.Ok or ISecureAccountStore.Empty))
        {
            throw new InvalidOperationException("Android Keystore session read unavailable.");
        }

        // Null text equals the initial cache and gives a null record without parsing. A failed
        // parse is cached as null too, so the same broken text is rejected on each load without
        // being parsed again.
        if (text != lastParsed.Text)
        {
            lastParsed = (text, Parse(text));
        }

        // Null is acceptable only when the device reported Empty; with Ok there was a document
        // that could not be used.
        if (lastParsed.Record is null && LastLoadStatus == ISecureAccountStore.Ok)
        {
            LastLoadStatus = "record_invalid";
            throw new InvalidOperationException("Android Keystore session record invalid.");
        }

        return lastParsed.Record;
    }

    public void Save(QuestAccountSessionRecord record)
    {
        // The pattern also fails for a null record, session or account id, so nothing reaches the
        // device in those cases.
        if (record is not { Session.AccountId.Length: > 0 })
        {
            throw new ArgumentException("A canonical Account session is required.", nameof(record));
        }

        // The cache needs no update here: the next Load compares the stored text with the cached
        // one and parses it if it changed.
        if (!device.Save(LenientJson.Write(SessionDto.From(record)), storageNamespace))
        {
            throw new InvalidOperationException("Android Keystore session save failed.");
        }
    }

    public void Clear()
    {
        // The cached record, tokens included, is dropped first, so it is gone from here even when
        // the device fails to clear.
        lastParsed = default;
        if (!device.Clear(storageNamespace))
        {
            throw new InvalidOperationException("Android Keystore session clear failed.");
        }
    }

    private static QuestAccountSessionRecord? Parse(string? text)
    {
        try
        {
            // Malformed JSON, a document that fails IsValid and a time beyond DateTimeOffset's
            // range all end as null, which Load reports as record_invalid.
            return LenientJson.Read<SessionDto>(text) is { IsValid: true } document ? document.ToRecord() : null;
        }
        catch (Exception error) when (error is JsonException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private string? ReadText()
    {
        try
        {
            var text = device.Load(storageNamespace);
            // A device that gives no status is treated as a failed read, which makes Load throw.
            LastLoadStatus = device.LastLoadStatus ?? "read_unavailable";
            // When the device throws, LastLoadStatus still holds the previous load's value. The
            // filter replaces it only if it was the initial or a good one, which would otherwise
            // look like success; an earlier failure code stays. The exception reaches the caller
            // either way.
            return text;
        }
        catch (Exception) when (LastLoadStatus is "not_attempted" or ISecureAccountStore.Ok or ISecureAccountStore.Empty)
        {
            LastLoadStatus = "bridge_unavailable";
            throw;
        }
    }

    /// <summary>
    /// The stored form of a session. Field names act as JSON keys, so renaming one loses its value
    /// in documents already on devices.
    /// </summary>
    private sealed class SessionDto
    {
        public int schema;
        public string accountId = "";
        public string displayName = "";
        public string handle = "";
        public string avatarReference = "";
        public string statusLabel = "";
        public long expiresAtUnixSeconds;
        public string?[] roles = [];
        public IdentityDto?[] identities = [];
        public bool developmentFixture;
        public string accessToken = "";
        public string refreshToken = "";
        public long refreshExpiresAtUnixSeconds;

        /// <summary>
        /// Both schema 1 and 2 are readable, while From writes 2 only. The pattern binds before the
        /// &amp;&amp;, so the id and display name are required for either schema.
        /// </summary>
        public bool IsValid => schema is 1 or Schema && !string.IsNullOrWhiteSpace(accountId) && !string.IsNullOrWhiteSpace(displayName);

        public static SessionDto From(QuestAccountSessionRecord record) => new()
        {
            schema = Schema,
            accountId = record.Session.AccountId,
            displayName = record.Session.Profile.DisplayName,
            handle = record.Session.Profile.Username,
            avatarReference = record.Session.Profile.AvatarReference,
            statusLabel = record.Session.Profile.StatusLabel,
            expiresAtUnixSeconds = record.Session.ExpiresAt?.ToUnixTimeSeconds() ?? 0,
            roles = [.. record.Session.Roles],
            identities = [.. record.Session.Identities.Select(id => new IdentityDto { provider = id.Provider, authority = id.Authority })],
            developmentFixture = record.IsDevelopmentFixture,
            accessToken = record.AccessToken,
            refreshToken = record.RefreshToken,
            refreshExpiresAtUnixSeconds = record.RefreshExpiresAt?.ToUnixTimeSeconds() ?? 0,
        };

        public QuestAccountSessionRecord ToRecord()
        {
            // The one stored account id fills both the profile and the session. OfType skips null
            // entries in the stored identities.
            var session = new AccountSession(
                new AccountProfile(accountId, displayName, handle, avatarReference, statusLabel),
                ToTime(expiresAtUnixSeconds),
                accountId,
                identities.OfType<IdentityDto>().Select(one => new QuestAccountIdentity(one.provider, one.authority)),
                roles,
                developmentFixture);
            return new(session, accessToken, refreshToken, ToTime(refreshExpiresAtUnixSeconds));
        }

        /// <summary>
        /// The counterpart of the ?? 0 in From: a missing expiry is stored as 0 and comes back as
        /// null, as does a negative number. A value of 60 becomes one minute past the Unix epoch;
        /// fractions of a second are lost on saving.
        /// </summary>
        private static DateTimeOffset? ToTime(long unixSeconds) => unixSeconds > 0 ? DateTimeOffset.FromUnixTimeSeconds(unixSeconds) : null;
    }

    private sealed class IdentityDto
    {
        public string provider = "";
        public string authority = "";
    }
}
