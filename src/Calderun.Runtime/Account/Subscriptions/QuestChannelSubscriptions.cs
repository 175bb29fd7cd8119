/*
 * Fetches, checks and filters the channel subscriptions of an account, and builds the pool of
 * clips that portal viewing may use. Parse checks a response document strictly, and one bad item
 * rejects the whole document. The ReadAsync methods send the request as the captured owner and
 * keep the granted channels, and ReadPortalPoolAsync joins those with the person definitions.
 * Because the account can change during an await, the owner is captured first and compared again
 * before results are used.
 */
using System.Text.RegularExpressions;
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Playback;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Runtime.Account.Api;
using Calderun.Storage;

namespace Calderun.Runtime.Account.Subscriptions;

/// <summary>Reads which paid channels the signed-in account has unlocked.</summary>
public static partial class QuestChannelSubscriptions
{
    private const int MaximumItems = 256;

    public static IReadOnlyList<QuestChannelSubscription> Parse(string? json)
    {
        // Checked before parsing, so an oversized text is never handed to the JSON reader or the
        // patterns.
        if (string.IsNullOrWhiteSpace(json) || json.Length > QuestAccountApiClient.MaximumDocumentCharacters)
        {
            throw new InvalidOperationException("Invalid subscription document.");
        }

        // The lenient reader takes a missing or mistyped grant for false, so the literal ones are counted in the text, and it
        // finds a list under an escaped name too, so the list must be written plainly.
        if (LenientJson.Read<DocumentDto>(json)?.subscriptions is not { Length: <= MaximumItems } items
            || !LiteralList().IsMatch(json)
            || LiteralGrant().Count(json) != items.Length)
        {
            throw new InvalidOperationException("Invalid subscription list.");
        }

        return [.. items.Select(ToSubscription)];
    }

    /// <summary>The first granted subscription of each person, in their order.</summary>
    public static IReadOnlyList<QuestChannelSubscription> GrantedChannels(IEnumerable<QuestChannelSubscription?>? subscriptions) =>
        [.. (subscriptions ?? []).OfType<QuestChannelSubscription>().Where(item => item.AccessGranted).DistinctBy(item => item.PersonId)];

    /// <summary>The granted channels, through a client made for this one read.</summary>
    public static async Task<IReadOnlyList<QuestChannelSubscription>> ReadAsync(
        QuestAccountSessionRuntime account, CancellationToken cancellationToken)
    {
        // The await below keeps this authorization alive until the read ends; returning the task
        // directly would dispose it while the request is still running.
        using var authorization = new QuestPlaybackAccountAuthorization(account);
        var api = new QuestAccountApiClient(account.Host, new Uri(account.AccountApiOrigin));
        return await ReadAsync(api, authorization, cancellationToken);
    }

    /// <summary>The granted channels; ends cancelled when the account changes meanwhile.</summary>
    public static async Task<IReadOnlyList<QuestChannelSubscription>> ReadAsync(
        IQuestChannelSubscriptionsApi api, IPlaybackAccountAuthorization account, CancellationToken cancellationToken)
    {
        // Taken before the request, as the reference for the later owner checks. A guest is turned
        // away before any token is asked for.
        var owner = account.Capture();
        if (!owner.IsRealAccount)
        {
            throw SessionRequired();
        }

        // The token, refresh and owner steps go in as delegates, and only an API status of 401
        // counts as unauthorized. Ungranted entries are dropped before duplicates, so a refused
        // entry followed by a granted one for the same person still yields that channel.
        return GrantedChannels(await BearerRequest.SendAsOwnerAsync(
            requireOwner: () => RequireOwner(owner, account, cancellationToken),
            getToken: () => account.GetValidTokenAsync(cancellationToken),
            refreshToken: rejected => account.RefreshAfterUnauthorizedAsync(rejected, cancellationToken),
            send: token => api.GetChannelSubscriptionsAsync(token, cancellationToken),
            isUnauthorized: error => error is QuestAccountApiException { StatusCode: 401 },
            noToken: refusal => refusal ?? SessionRequired()));
    }

    /// <summary>The clips that portal viewing may show to the present account, those of its unlocked channels included.</summary>
    public static async Task<IReadOnlyList<PortalViewingCandidate>> ReadPortalPoolAsync(
        IEnumerable<PersonDefinition>? persons,
        IQuestChannelSubscriptionsApi api,
        IPlaybackAccountAuthorization? account,
        CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // A missing account or a guest still gets a pool, built with no unlocked channels and
        // without a request.
        if (account?.Capture() is not { IsRealAccount: true } owner)
        {
            return PortalViewingPoolBuilder.Build(persons, []);
        }

        var channels = await ReadAsync(api, account, cancellationToken);
        // The account may have changed while the channels were read; without this check one
        // account's channels could shape another's pool.
        RequirePortalOwner(owner, account, cancellationToken);
        return PortalViewingPoolBuilder.Build(persons, [.. channels.Select(channel => channel.PersonId)]);
    }

    /// <summary>
    /// Compares owners only, whereas RequireOwner also demands a verified account. The admission
    /// cache calls it too, before it stores an entry.
    /// </summary>
    internal static void RequirePortalOwner(PlaybackAccountSnapshot owner, IPlaybackAccountAuthorization account, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        if (!owner.SameOwner(account.Capture()))
        {
            throw new OperationCanceledException("Portal owner changed.");
        }
    }

    private static void RequireOwner(PlaybackAccountSnapshot owner, IPlaybackAccountAuthorization account, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var current = account.Capture();
        if (!current.Verified || !owner.SameOwner(current))
        {
            throw new OperationCanceledException("Subscription owner changed.");
        }
    }

    /// <summary>
    /// Uses the API's own exception type with status 401, so callers can treat a missing session
    /// like one that the server refused.
    /// </summary>
    private static QuestAccountApiException SessionRequired() => new(401, "ACCOUNT_SESSION_REQUIRED", 0);

    /// <summary>
    /// A null item fails the first pattern. The title may be absent, but when present both
    /// languages must pass. The subscription id is checked and then left out of the result.
    /// </summary>
    private static QuestChannelSubscription ToSubscription(ItemDto? item) =>
        item is { subscriptionId.Length: > 0 }
        && ContractText.IsPlainText(item.subscriptionId, 256)
        && BackendIdentifierValidator.IsFrozen(item.personId, "person")
        && (item.title is null || (ContractText.IsPlainText(item.title.zh, 200) && ContractText.IsPlainText(item.title.en, 200)))
            ? new(item.personId, item.title, item.accessGranted)
            : throw new InvalidOperationException("Invalid subscription item.");

    [GeneratedRegex("""
        "subscriptions"\s*:\s*\[
        """)]
    private static partial Regex LiteralList();

    /// <summary>
    /// Matches only a bare true or false that is followed by a comma or closing brace. With two
    /// items, one of them holding "true" in quotes, the count is 1 against 2 and Parse refuses the
    /// document.
    /// </summary>
    [GeneratedRegex("""
        "accessGranted"\s*:\s*(true|false)\s*[,}]
        """)]
    private static partial Regex LiteralGrant();

    private sealed class DocumentDto
    {
        public ItemDto?[]? subscriptions;
    }

    /// <summary>
    /// The field names are the JSON names. A grant that is absent stays false here, which is why
    /// Parse also counts the grants in the text.
    /// </summary>
    private sealed class ItemDto
    {
        public string subscriptionId = "";
        public string personId = "";
        public LocalizedText? title;
        public bool accessGranted;
    }
}
