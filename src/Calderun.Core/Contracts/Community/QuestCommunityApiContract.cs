/*
 * Turns community JSON into records by reading it into private DTOs, checking them with patterns
 * and only then building the result. A document that fails these checks throws, and no partly
 * filled record is returned. Comments from a page and a newly created comment share ParseComment,
 * while saved films go through ExperienceIdOf. The DTO fields may hold null whatever their initial
 * values, so the checks come before use.
 */
using Calderun.Core.Application.Community;
using Calderun.Core.Contracts.Accounts;
using Calderun.Storage;

namespace Calderun.Core.Contracts.Community;

/// <summary>Reads the community documents into the application's records, or refuses them whole.</summary>
public static class QuestCommunityApiContract
{
    /// <summary>
    /// ParseSavedFilms refuses a page with more items than this, so a request for a larger page
    /// would make its answer fail.
    /// </summary>
    public const int SavedFilmsPageSize = 50;

    /// <summary>
    /// The property pattern also refuses a null result, so the later tests can use state freely.
    /// Zero counts are valid; negative ones are not.
    /// </summary>
    public static QuestCommunityState ParseState(string? json) =>
        LenientJson.Read<CommunityStateDto>(json) is { likeCount: >= 0, commentCount: >= 0 } state
        && ContractText.IsUuid(state.contentId) && !string.IsNullOrWhiteSpace(state.experienceId)
            ? new(state.contentId, state.experienceId, state.likeCount, state.commentCount, state.likedByMe, state.savedByMe)
            : throw new InvalidOperationException("Community state violates account-openapi-v0.");

    /// <summary>
    /// Select is deferred: ParseComment runs, and a bad comment throws, when the sequence is
    /// enumerated.
    /// </summary>
    public static QuestCommunityCommentPage ParseCommentPage(string? json) =>
        LenientJson.Read<CommentListDto>(json) is { items: { } items, page: { } page } list && ContractText.IsUuid(list.contentId)
            ? new(list.contentId, items.Select(ParseComment), page.nextCursor)
            : throw new InvalidOperationException("Comment page violates account-openapi-v0.");

    /// <summary>
    /// The answer must name the content that was commented on, ignoring letter case. A missing
    /// comment is refused by ParseComment.
    /// </summary>
    public static QuestCommunityComment ParseCreatedComment(string? json, string expectedContentId) =>
        LenientJson.Read<CommentCreateDto>(json) is { } created
        && created.contentId.Equals(expectedContentId, StringComparison.OrdinalIgnoreCase)
            ? ParseComment(created.comment)
            : throw new InvalidOperationException("Created comment does not match Content.");

    public static (string[] ExperienceIds, string NextCursor) ParseSavedFilms(string? json)
    {
        // A missing page or a null cursor fails here, while an empty item array passes and yields
        // no ids.
        if (LenientJson.Read<SavedFilmResponse>(json) is not
            { items: { Length: <= SavedFilmsPageSize } items, page.nextCursor: { } cursor })
        {
            throw new InvalidOperationException("Invalid saved films page.");
        }

        // The cursor is tested before any film is read. The spread then fills the array at once,
        // so one bad film fails the whole page inside this call.
        return PageCursor.IsValid(cursor)
            ? ([.. items.Select(ExperienceIdOf)], cursor)
            : throw new InvalidOperationException("Invalid saved films cursor.");
    }

    /// <summary>
    /// Letters and digits of any script pass, which is wider than the ASCII rule of
    /// BackendIdentifierValidator. A bad id throws ArgumentException even when it came from a
    /// saved-films page.
    /// </summary>
    public static string ValidateExperienceId(string? value) =>
        value is { Length: > 0 and <= 128 } && value.All(unit => char.IsLetterOrDigit(unit) || unit is '-' or '_')
            ? value
            : throw new ArgumentException("Catalog Experience ID is invalid.", nameof(value));

    /// <summary>
    /// A null film gives a null contentId, which is no UUID, so film is known to exist once the
    /// test succeeds.
    /// </summary>
    private static string ExperienceIdOf(SavedFilm? film) => ContractText.IsUuid(film?.contentId)
        ? ValidateExperienceId(film.experienceId)
        : throw new InvalidOperationException("Invalid saved film.");

    /// <summary>
    /// Both times must parse, and one without an offset is read as UTC. A null comment or author
    /// fails the first pattern.
    /// </summary>
    private static QuestCommunityComment ParseComment(CommentDto? comment) =>
        comment?.author is { } author && ContractText.IsUuid(author.accountId) && !string.IsNullOrWhiteSpace(author.displayName)
        && ContractText.TryParseUtc(comment.createdAt, out var createdAt) && ContractText.TryParseUtc(comment.updatedAt, out var updatedAt)
            ? new(comment.commentId, comment.body, new(author.accountId, author.displayName, author.isMe), createdAt, updatedAt)
            : throw new InvalidOperationException("Comment violates account-openapi-v0.");

    private sealed class CommunityStateDto
    {
        public string contentId = "";
        public string experienceId = "";
        public int likeCount;
        public int commentCount;
        public bool likedByMe;
        public bool savedByMe;
    }

    private sealed class CommentAuthorDto
    {
        public string accountId = "";
        public string displayName = "";
        public bool isMe;
    }

    private sealed class CommentDto
    {
        public string commentId = "";
        public string body = "";
        public CommentAuthorDto? author;
        public string createdAt = "";
        public string updatedAt = "";
    }

    private sealed class CommentListDto
    {
        public string contentId = "";
        /// <summary>
        /// Elements are nullable because a JSON array may contain null; ParseComment refuses such
        /// an element.
        /// </summary>
        public CommentDto?[]? items;
        public PageDto? page;
    }

    private sealed class CommentCreateDto
    {
        public string contentId = "";
        public CommentDto? comment;
    }

    private sealed class SavedFilmResponse
    {
        /// <summary>
        /// ExperienceIdOf deals with a null element in the same way.
        /// </summary>
        public SavedFilm?[]? items;
        public PageDto? page;
    }

    private sealed class SavedFilm
    {
        public string contentId = "";
        public string experienceId = "";
    }
}
