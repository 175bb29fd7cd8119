namespace Calderun.Core.Application.Community;

/// <summary>The binding, story and account that a request was made for; its answer counts only while all three still hold.</summary>
public readonly struct QuestCommunityRequestContext(int generation, string? contentId, string? accountId)
{
    public int Generation => generation;

    public string ContentId => contentId ?? "";

    public string AccountId => accountId ?? "";

    public bool Matches(int generation, string? contentId, string? accountId) =>
        Generation == generation && ContentId == (contentId ?? "") && AccountId == (accountId ?? "");
}
