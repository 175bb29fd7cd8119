/*
 * Maps four GET routes and shapes their answers as anonymous objects, whose member names become
 * the JSON property names. The three routes under /me pass the request through
 * AccountSessions.Require, which throws a 401 when the token is missing, unknown or expired; the
 * channel list asks for no account. ChannelOffers and SubscriptionList check no session
 * themselves, so a caller must settle whose channels it passes in.
 */
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Calderun.LocalBackend.Accounts;

/// <summary>An account's own documents, and the channels on offer.</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// Profile includes this field by its bare name, so renaming it would also rename the property
    /// in the answer.
    /// </summary>
    private static readonly string[] Roles = ["VIEWER"];

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/me", (HttpRequest request, AccountSessions sessions) => Profile(sessions.Require(request)));
        routes.MapGet("/me/creator", CreatorState);
        routes.MapGet("/me/commerce/subscriptions", OwnSubscriptions);
        routes.MapGet("/commerce/channels", (Subscriptions subscriptions) => ChannelOffers(subscriptions.Channels));
    }

    public static object ChannelOffers(IEnumerable<PersonEntry> channels) =>
        new { enabled = false, model = "PERSON_CHANNEL_SUBSCRIPTION", offers = channels.Select(Offer) };

    private static object Profile(Account account) => new
    {
        account = new
        {
            accountId = account.Id,
            status = "ACTIVE",
            Roles,
            profile = new { account.DisplayName, handle = account.ShownHandle() },
            identities = new[] { new { account.Provider, authority = BackendHosts.Account } },
            version = 1,
        },
    };

    private static object CreatorState(HttpRequest request, AccountSessions sessions)
    {
        // Called only for its exception, since the answer is the same for each account.
        sessions.Require(request);
        return new { creator = new { state = "NOT_REQUESTED", version = 0 } };
    }

    private static object OwnSubscriptions(HttpRequest request, AccountSessions sessions, Subscriptions subscriptions)
    {
        var account = sessions.Require(request);
        return SubscriptionList(account.Id, subscriptions.Of(account));
    }

    /// <summary>
    /// The id's name joins account and person, so two accounts subscribed to one person use
    /// different names. The query is lazy: an entry without a channel throws only when the list is
    /// enumerated.
    /// </summary>
    public static object SubscriptionList(Guid accountId, IEnumerable<PersonEntry> channels) => new
    {
        subscriptions = channels.Select(person => new
        {
            subscriptionId = Wire.NamedId($"subscription/{accountId}/{person.Id}"),
            personId = person.Id,
            person.Channel!.Title,
            accessGranted = true,
        }),
    };

    /// <summary>
    /// The price stays in whole cents: 499 goes out as 499, not 4.99.
    /// </summary>
    private static object Offer(PersonEntry person) => new
    {
        offerId = Wire.NamedId($"offer/{person.Id}"),
        personId = person.Id,
        currency = "USD",
        billingPeriod = "MONTH",
        amountMinor = person.Channel!.MonthlyCents,
        person.Channel.Title,
    };
}
