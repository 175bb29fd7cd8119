namespace Calderun.Core.Application.Community;

/// <summary>A comment on its way to the server. Every attempt carries the same key, so that it is posted once.</summary>
public sealed class QuestPendingComment(string contentId, string? body, string idempotencyKey)
{
    public string ContentId { get; } = CommunityArguments.ContentId(contentId);

    public string Body { get; } = NormalizeBody(body);

    public string IdempotencyKey { get; } = QuestCommunityIdempotency.Require(idempotencyKey);

    /// <summary>Trims a comment's text, and refuses one that is then empty or too long.</summary>
    public static string NormalizeBody(string? body) => CommunityArguments.Body(body?.Trim());
}
