namespace Calderun.Core.Application.Accounts;

/// <summary>Where an account stands with the creator portal.</summary>
public sealed class QuestCreatorAccess(string? state, string? creatorId, string? displayName)
{
    public string State { get; } = state ?? "";

    public string CreatorId { get; } = creatorId ?? "";

    public string DisplayName { get; } = displayName ?? "";

    public bool IsActive => State == "ACTIVE";
}
