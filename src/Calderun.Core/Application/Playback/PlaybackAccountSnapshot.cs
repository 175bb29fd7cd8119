namespace Calderun.Core.Application.Playback;

/// <summary>The account that a playback request was made for, kept so that results for a former owner can be dropped.</summary>
public sealed class PlaybackAccountSnapshot(string? accountId, int sessionGeneration, long identityGeneration, bool verified, bool fixture)
{
    public string AccountId { get; } = accountId ?? "";

    public int SessionGeneration { get; } = sessionGeneration;

    public long IdentityGeneration { get; } = identityGeneration;

    public bool Verified { get; } = verified;

    public bool Fixture { get; } = fixture;

    public bool IsRealAccount => Verified && !Fixture && AccountId.Length > 0;

    public bool SameOwner(PlaybackAccountSnapshot? other) =>
        other is { Fixture: false } && other.IdentityGeneration == IdentityGeneration && other.AccountId == AccountId;
}
