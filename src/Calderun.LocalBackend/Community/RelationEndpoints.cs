/*
 * Serves two lists of persons kept on the signed-in account, followed and liked, through one
 * shared set of handlers. The public Map registers each list with a function that picks its
 * dictionary, from person id to time, and one that shapes an entry for the response. GET pages
 * through the dictionary, newest first, while PUT and DELETE set or clear one person in it.
 */
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Calderun.LocalBackend.Community;

/// <summary>The persons that an account follows and likes.</summary>
internal static class RelationEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        Map(
            routes.MapGroup("/me/follows/people"),
            account => account.FollowedPersons,
            (personId, followedAt) => new { personId, followedAt });
        Map(routes.MapGroup("/me/likes/people"), account => account.LikedPersons, (personId, likedAt) => new { personId, likedAt });
    }

    private static void Map(
        RouteGroupBuilder routes, Func<Account, Dictionary<string, DateTimeOffset>> listOf, Func<string, DateTimeOffset, object> describe)
    {
        routes.MapGet("", List);
        routes.MapSwitch("/{personId}", Set);

        object List([AsParameters] PageRequest paging, HttpRequest request, AccountSessions sessions, AccountStore store)
        {
            var list = listOf(sessions.Require(request));
            // Take copies its page into a list before it returns, so the dictionary is enumerated
            // only inside the store's read; the items described below come from that copy.
            var (entries, page) = store.Read(_ => paging.Take(list, entry => (entry.Value, entry.Key)));
            return new { items = entries.Select(entry => describe(entry.Key, entry.Value)), page };
        }

        IResult Set(
            string personId,
            HttpRequest request,
            AccountSessions sessions,
            AccountStore store,
            AccountWriteRate writes,
            CatalogPublisher catalog,
            TimeProvider clock)
        {
            var viewer = sessions.Require(request);
            writes.Admit(viewer);
            // The same dictionary object goes to Mark, so listOf has to return the account's own
            // collection and not a copy.
            var list = listOf(viewer);

            // Someone who has left the catalogue can still be removed.
            var id = request.SwitchesOn ? catalog.Current.Library.GetPerson(personId).Id : personId;
            store.Mark(list, id, request.SwitchesOn, clock.GetUtcNow());
            return Results.NoContent();
        }
    }
}
