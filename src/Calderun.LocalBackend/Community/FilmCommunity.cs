using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Content;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Texts;

namespace Calderun.LocalBackend.Community;

/// <summary>What viewers have said about the films: the library's own likes and comments together with those of accounts.</summary>
internal sealed class FilmCommunity(CatalogPublisher catalog, AccountStore store, TimeProvider clock)
{
    private const int MaximumTextLength = 1000;
    private const int MaximumCommentsPerMinute = 20;

    // Far more than a viewer writes; with a report of each, it keeps what one account can store within a bound.
    private const int MaximumCommentsPerAccount = 200;

    public Film GetFilm(Guid contentId) =>
        FindFilm(contentId) ?? throw new ApiException(404, "ACCOUNT_CONTENT_NOT_FOUND", "There is no such film.");

    public Comment GetComment(Guid contentId, Guid commentId) =>
        VisibleComments(contentId, viewer: null).Find(comment => comment.Id == commentId)
        ?? throw new ApiException(404, "ACCOUNT_COMMENT_NOT_FOUND", "There is no such comment.");

    public object State(Guid contentId, Account? viewer)
    {
        var film = GetFilm(contentId);
        var commentCount = VisibleComments(contentId, viewer).Count;
        return store.Read(data => new
        {
            contentId,
            experienceId = film.Id,
            likeCount = film.Entry.Likes + data.Accounts.Count(account => account.LikedFilms.ContainsKey(contentId)),
            commentCount,
            likedByMe = viewer?.LikedFilms.ContainsKey(contentId) ?? false,
            savedByMe = viewer?.SavedFilms.ContainsKey(contentId) ?? false,
        });
    }

    public object SavedFilms(Account viewer, PageRequest paging)
    {
        var saved = store.Read(_ => viewer.SavedFilms.Select(entry => (Film: FindFilm(entry.Key), SavedAt: entry.Value)).ToList());
        var (entries, page) = paging.Take(saved.Where(entry => entry.Film is not null), entry => (entry.SavedAt, entry.Film!.Id));
        return new { items = entries.Select(entry => new { entry.Film!.ContentId, experienceId = entry.Film.Id }), page };
    }

    public List<Comment> VisibleComments(Guid contentId, Account? viewer)
    {
        var film = GetFilm(contentId);
        return store.Read(data => data.Comments
            .Where(comment => comment.ContentId == contentId)
            .Concat(LibraryComments(film))
            .Where(comment => viewer?.HiddenComments.ContainsKey(comment.Id) != true)
            .Where(comment => viewer?.BlockedAccounts.ContainsKey(comment.AuthorId) != true)
            .ToList());
    }

    public Comment AddComment(Guid contentId, Account author, string body, string idempotencyKey)
    {
        // Checked before the length, so that a comment of nothing but spaces, which are trimmed away before this, is told so.
        if (VisibleText.Fault(body, lines: true) is { } fault)
        {
            throw ApiException.InvalidAccountRequest($"A comment {fault}.");
        }

        if (body.Length > MaximumTextLength)
        {
            throw ApiException.InvalidAccountRequest($"A comment has 1 to {MaximumTextLength} characters.");
        }

        // Version 7 ids rise with real time, which orders comments that the clock gives the same moment.
        var now = clock.GetUtcNow();
        var comment = new Comment(
            Guid.CreateVersion7(), GetFilm(contentId).ContentId, author.Id, author.DisplayName, body, now, idempotencyKey);
        return store.Write(data =>
        {
            var own = data.Comments.FindAll(known => known.AuthorId == author.Id);
            if (own.Find(known => known.IdempotencyKey == idempotencyKey) is { } repeated)
            {
                return repeated.ContentId == contentId && repeated.Body == body ? repeated : throw KeyConflict();
            }

            if (own.Count(known => now - known.CreatedAt < TimeSpan.FromMinutes(1)) >= MaximumCommentsPerMinute)
            {
                throw new ApiException(429, "ACCOUNT_COMMENT_RATE_LIMITED", "Too many comments.") { RetryAfterSeconds = 60 };
            }

            if (own.Count >= MaximumCommentsPerAccount)
            {
                var message = $"An account keeps at most {MaximumCommentsPerAccount} comments; delete one first.";
                throw new ApiException(429, "ACCOUNT_COMMENT_RATE_LIMITED", message);
            }

            data.Comments.Add(comment);
            return comment;
        });
    }

    /// <summary>Its reports and the marks that hid it go with it, since nothing is left to report or hide.</summary>
    public void DeleteComment(Account viewer, Comment comment) => store.Write(data =>
    {
        if (comment.AuthorId != viewer.Id)
        {
            throw new ApiException(403, "ACCOUNT_FORBIDDEN", "Only its author can delete a comment.");
        }

        data.Reports.RemoveAll(report => report.CommentId == comment.Id);
        data.Accounts.ForEach(account => account.HiddenComments.Remove(comment.Id));
        return data.Comments.Remove(comment);
    });

    /// <summary>Whether an id belongs to someone: an account, or the author of a comment, the library's own included.</summary>
    public bool IsSomeone(Guid accountId) =>
        store.Read(data =>
            data.Accounts.Exists(account => account.Id == accountId) || data.Comments.Exists(comment => comment.AuthorId == accountId))
        || catalog.Current.Library.PublishedFilms.SelectMany(LibraryComments).Any(comment => comment.AuthorId == accountId);

    /// <summary>Files one report for each account and comment, however often it is sent, and returns its id.</summary>
    public Guid File(CommentReport report)
    {
        if (report.Category is not ("SPAM" or "HARASSMENT" or "HATE" or "SEXUAL" or "VIOLENCE" or "OTHER")
            || report.Details.Length > MaximumTextLength)
        {
            throw ApiException.InvalidAccountRequest("The category or the details are invalid.");
        }

        // The details may be left out, but what is given follows the rule of every other text.
        if (VisibleText.Fault(report.Details, lines: true) is { } fault and not VisibleText.Blank)
        {
            throw ApiException.InvalidAccountRequest($"A report's details {fault}.");
        }

        return store.Write(data =>
        {
            var own = data.Reports.FindAll(known => known.ReporterId == report.ReporterId);
            if (own.Find(known => known.CommentId == report.CommentId) is { } first)
            {
                return first.Id;
            }

            if (own.Exists(known => known.IdempotencyKey == report.IdempotencyKey))
            {
                throw KeyConflict();
            }

            data.Reports.Add(report);
            return report.Id;
        });
    }

    private static ApiException KeyConflict() => new(409, "ACCOUNT_IDEMPOTENCY_CONFLICT", "The key was used for another request.");

    private static IEnumerable<Comment> LibraryComments(Film film) => film.Entry.Comments.Select((entry, index) => new Comment(
        Wire.NamedId($"comment/{film.Id}/{index}"),
        film.ContentId,
        Wire.NamedId($"author/{entry.Author}"),
        entry.Author,
        entry.Body,
        entry.At));

    private Film? FindFilm(Guid contentId) => catalog.Current.Library.PublishedFilms.FirstOrDefault(film => film.ContentId == contentId);
}
