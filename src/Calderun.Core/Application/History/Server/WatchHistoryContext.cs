using Calderun.Core.Application.Playback;
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.History.Server;

/// <summary>One viewing as the server history knows it. None of its texts needs escaping in JSON.</summary>
public sealed class WatchHistoryContext
{
    /// <summary>The largest whole number that every JSON reader holds exactly.</summary>
    public const long MaximumGeneration = (1L << 53) - 1;

    private const string SessionPrefix = "session_";

    public WatchHistoryContext(
        long generation,
        string playbackSessionId,
        string snapshotId,
        string experienceId,
        string mediaId,
        long durationMs,
        PlaybackAccountSnapshot owner)
    {
        var hasValidIds = IsSessionId(playbackSessionId) && ContractText.IsCanonicalUuid(snapshotId)
            && WatchHistoryContract.IsExperience(experienceId) && BackendIdentifierValidator.IsFrozen(mediaId, "media");
        if (!hasValidIds || generation is < 0 or > MaximumGeneration || durationMs is < 1 or > LocalWatchHistoryEntry.MaximumPositionMs
            || owner is not { IsRealAccount: true })
        {
            throw new ArgumentException("Invalid watch context.");
        }

        (Generation, DurationMs, Owner) = (generation, durationMs, owner);
        (PlaybackSessionId, SnapshotId, ExperienceId, MediaId) = (playbackSessionId, snapshotId, experienceId, mediaId);
    }

    public long Generation { get; }

    public string PlaybackSessionId { get; }

    public string SnapshotId { get; }

    public string ExperienceId { get; }

    public string MediaId { get; }

    public long DurationMs { get; }

    public PlaybackAccountSnapshot Owner { get; }

    /// <summary>Whether a position is near enough to the end for the viewing to count as completed.</summary>
    public bool IsAtEnd(long positionMs) => positionMs >= DurationMs - 2000;

    private static bool IsSessionId(string? id) =>
        id is not null && id.StartsWith(SessionPrefix, StringComparison.Ordinal) && id.Length - SessionPrefix.Length >= 8
        && BackendIdentifierValidator.IsIdentifier(id[SessionPrefix.Length..]);
}
