/*
 * Holds a story's comments as read-only objects that check their input when built, so an existing
 * comment has a UUID, an author and a non-blank body within the limit. A page groups such comments
 * with the story's ID and the cursor for fetching more.
 */
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Community;

/// <summary>One comment on a story.</summary>
public sealed class QuestCommunityComment(
    string commentId, string body, QuestCommunityCommentAuthor author, DateTimeOffset createdAt, DateTimeOffset updatedAt)
{
    /// <summary>
    /// Counted in UTF-16 units: 1000 pass and 1001 are refused, and an emoji outside the basic
    /// plane takes two.
    /// </summary>
    public const int MaximumBodyLength = 1000;

    public string CommentId { get; } =
        ContractText.IsUuid(commentId) ? commentId : throw new ArgumentException("Comment UUID is required.", nameof(commentId));

    public string Body { get; } = CommunityArguments.Body(body);

    public QuestCommunityCommentAuthor Author { get; } = author ?? throw new ArgumentNullException(nameof(author));

    public DateTimeOffset CreatedAt { get; } = createdAt;

    public DateTimeOffset UpdatedAt { get; } = updatedAt;
}

/// <summary>Who wrote a comment.</summary>
public sealed class QuestCommunityCommentAuthor(string? accountId, string? displayName, bool isMe)
{
    public string AccountId { get; } = accountId ?? "";

    public string DisplayName { get; } = displayName?.Trim() ?? "";

    public bool IsMe { get; } = isMe;
}

/// <summary>One page of a story's comments; the last one has an empty cursor.</summary>
public sealed class QuestCommunityCommentPage(string contentId, IEnumerable<QuestCommunityComment?>? items, string? nextCursor)
{
    public string ContentId { get; } = CommunityArguments.ContentId(contentId);

    /// <summary>
    /// A null list gives an empty page, and null entries are dropped, so readers need no null
    /// checks.
    /// </summary>
    public IReadOnlyList<QuestCommunityComment> Items { get; } = [.. (items ?? []).OfType<QuestCommunityComment>()];

    public string NextCursor { get; } = nextCursor ?? "";
}
