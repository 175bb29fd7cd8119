using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Community;

/// <summary>The checks that the community records share; each gives back what it accepts.</summary>
internal static class CommunityArguments
{
    public static string ContentId(string contentId) =>
        ContractText.IsUuid(contentId) ? contentId : throw new ArgumentException("Stable Content UUID is required.", nameof(contentId));

    public static string Body(string? body) => !string.IsNullOrWhiteSpace(body) && body.Length <= QuestCommunityComment.MaximumBodyLength
        ? body
        : throw new ArgumentException("Comment body must contain 1-1000 characters.", nameof(body));
}
