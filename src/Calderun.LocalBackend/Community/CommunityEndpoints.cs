/*
 * Maps the routes for likes, saved films, blocks and comments, and shapes what FilmCommunity
 * returns into JSON answers. Each handler receives a Call, bound from the request and the
 * services, and asks it who is there: a film's state and comments may be read by a guest, the
 * saved list needs an account, and changes go through Writer, which also applies the write rate.
 * Likes, saves, blocks and hidden comments are all dictionaries from an id to a time on the
 * account, so they share Call.Mark, which takes its direction from the request.
 */
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Content;
using Calderun.LocalBackend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Calderun.LocalBackend.Community;

/// <summary>Likes, saved films, comments and the ways to be rid of a comment.</summary>
internal static class CommunityEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        // The string id is looked up in the current catalogue snapshot first, so this gives the
        // same state as the route by content id.
        routes.MapGet("/experiences/{id}/community", (string id, CatalogPublisher catalog, [AsParameters] Call call) =>
            call.Community.State(catalog.Current.Library.GetPublishedFilm(id).ContentId, call.ViewerOrGuest()));
        routes.MapGet("/me/saved/contents", ([AsParameters] PageRequest paging, [AsParameters] Call call) =>
            call.Community.SavedFilms(call.Viewer(), paging));
        routes.MapSwitch("/me/blocked/accounts/{accountId}", Block);

        var film = routes.MapGroup("/contents/{contentId}");
        film.MapGet("/community", (Guid contentId, [AsParameters] Call call) => call.Community.State(contentId, call.ViewerOrGuest()));
        film.MapSwitch("/like", (Guid contentId, [AsParameters] Call call) => MarkFilm(contentId, call, viewer => viewer.LikedFilms));
        film.MapSwitch("/save", (Guid contentId, [AsParameters] Call call) => MarkFilm(contentId, call, viewer => viewer.SavedFilms));
        film.MapGet("/comments", ListComments);
        film.MapPost("/comments", AddComment);
        film.MapDelete("/comments/{commentId}", DeleteComment);
        film.MapSwitch("/comments/{commentId}/hidden", HideComment);
        film.MapPost("/comments/{commentId}/reports", ReportComment);
    }

    /// <summary>
    /// Serves both likes and saves; listOf picks the dictionary. GetFilm runs before the mark is
    /// made, so if it throws nothing is stored, and the state is read afterwards so that the answer
    /// includes the change.
    /// </summary>
    private static object MarkFilm(Guid contentId, Call call, Func<Account, Dictionary<Guid, DateTimeOffset>> listOf)
    {
        var viewer = call.Writer();
        call.Mark(listOf(viewer), call.Community.GetFilm(contentId).ContentId);
        return call.Community.State(contentId, viewer);
    }

    private static IResult Block(Guid accountId, [AsParameters] Call call)
    {
        var viewer = call.Writer();
        // Comes before the direction is looked at, so one's own id is refused for unblocking as
        // well as for blocking.
        if (accountId == viewer.Id)
        {
            throw ApiException.InvalidAccountRequest("That is you.");
        }

        // Anyone may be unblocked, but only someone who is here may be blocked.
        if (call.Request.SwitchesOn && !call.Community.IsSomeone(accountId))
        {
            throw new ApiException(404, "ACCOUNT_NOT_FOUND", "There is no such account.");
        }

        call.Mark(viewer.BlockedAccounts, accountId);
        return Results.NoContent();
    }

    private static object ListComments(Guid contentId, [AsParameters] PageRequest paging, [AsParameters] Call call)
    {
        var viewer = call.ViewerOrGuest();
        // The id beside the time gives comments made at the same moment a definite order, which
        // pages need to follow one another.
        var (comments, page) = paging.Take(call.Community.VisibleComments(contentId, viewer), comment => (comment.CreatedAt, comment.Id));
        return new { contentId, items = comments.Select(comment => Describe(comment, viewer)), page };
    }

    private static IResult AddComment(Guid contentId, CommentRequest body, [AsParameters] Call call)
    {
        var viewer = call.Writer();
        // The key is read before AddComment is entered, so a request with a bad one stores no
        // comment, though it has by then passed the write rate.
        var comment = call.Community.AddComment(contentId, viewer, body.Body.Trim(), call.IdempotencyKey());
        return Results.Json(new { contentId, comment = Describe(comment, viewer) }, statusCode: StatusCodes.Status201Created);
    }

    private static IResult DeleteComment(Guid contentId, Guid commentId, [AsParameters] Call call)
    {
        // Arguments are evaluated from left to right: the caller is identified and admitted before
        // the comment is looked up.
        call.Community.DeleteComment(call.Writer(), call.Community.GetComment(contentId, commentId));
        return Results.NoContent();
    }

    private static IResult HideComment(Guid contentId, Guid commentId, [AsParameters] Call call)
    {
        // The mark goes into the writer's own list; the comment itself is not changed.
        call.Mark(call.Writer().HiddenComments, call.Community.GetComment(contentId, commentId).Id);
        return Results.NoContent();
    }

    private static IResult ReportComment(Guid contentId, Guid commentId, ReportRequest body, [AsParameters] Call call)
    {
        var reporter = call.Writer();
        var comment = call.Community.GetComment(contentId, commentId);
        var report = new CommentReport(Guid.NewGuid(), comment.Id, reporter.Id, body.Category, body.Details, call.IdempotencyKey());
        // The client gets the id that File returns, not necessarily the one generated above.
        return Results.Json(new { reportId = call.Community.File(report) }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// For a guest the viewer is null, and isMe is then false. No route here edits a comment, so
    /// updatedAt repeats the time of creation.
    /// </summary>
    private static object Describe(Comment comment, Account? viewer) => new
    {
        commentId = comment.Id,
        comment.Body,
        author = new { accountId = comment.AuthorId, displayName = comment.AuthorName, isMe = comment.AuthorId == viewer?.Id },
        comment.CreatedAt,
        updatedAt = comment.CreatedAt,
    };

    /// <summary>The request and the services that every one of these endpoints needs.</summary>
    private sealed record Call(
        HttpRequest Request,
        AccountSessions Sessions,
        AccountStore Store,
        FilmCommunity Community,
        AccountWriteRate Writes,
        TimeProvider Clock)
    {
        public Account Viewer() => Sessions.Require(Request);

        /// <summary>The viewer, about to change what is stored for them.</summary>
        public Account Writer()
        {
            // The account must be known first, since the rate is applied to it. Call this once per
            // request and keep the result, because each call asks for admission again.
            var viewer = Viewer();
            Writes.Admit(viewer);
            return viewer;
        }

        public Account? ViewerOrGuest() => Sessions.RequireOrGuest(Request);

        public void Mark(Dictionary<Guid, DateTimeOffset> list, Guid id) => Store.Mark(list, id, Request.SwitchesOn, Clock.GetUtcNow());

        /// <summary>
        /// Both bounds are inclusive: 8 characters pass and 7 do not. A missing header reads as an
        /// empty string, so it is refused too.
        /// </summary>
        public string IdempotencyKey() => Request.Headers["Idempotency-Key"].ToString() is { Length: >= 8 and <= 128 } key
            ? key
            : throw ApiException.InvalidAccountRequest("An idempotency key of 8 to 128 characters is required.");
    }

    private sealed record CommentRequest(string Body);

    private sealed record ReportRequest(string Category, string Details = "");
}
