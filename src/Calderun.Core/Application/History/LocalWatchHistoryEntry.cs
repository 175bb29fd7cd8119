/*
 * Holds one checked row of the device's history: the constructor refuses a bad id or position but
 * repairs a title, and nothing can be set afterwards.
 */
using System.Text;
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.History;

/// <summary>When an experience was last watched on this device, and where the viewer stopped.</summary>
public sealed record LocalWatchHistoryEntry
{
    public const long MaximumPositionMs = 86_400_000;
    public const int MaximumTitleLength = 128;

    public LocalWatchHistoryEntry(string experienceId, DateTimeOffset lastWatchedAt, long positionMs, string? title)
    {
        if (!BackendIdentifierValidator.IsIdentifier(experienceId) || positionMs is < 0 or > MaximumPositionMs)
        {
            throw new ArgumentException("Invalid local history entry.");
        }

        (ExperienceId, LastWatchedAt, PositionMs, Title) =
            (experienceId, lastWatchedAt.ToUniversalTime(), positionMs, Normalize(title ?? ""));
    }

    public string ExperienceId { get; }

    public DateTimeOffset LastWatchedAt { get; }

    public long PositionMs { get; }

    public string Title { get; }

    /// <summary>Keeps the whole, printable characters that fit.</summary>
    private static string Normalize(string title)
    {
        var kept = new StringBuilder();
        for (var index = 0; index < title.Length; index++)
        {
            // The second half of a surrogate pair reads as no character, so a pair is added once
            // and a lone half is dropped. A character too wide for the space left is skipped, yet
            // a narrower one after it may still enter: at 127 units an emoji is left out and a
            // following letter is kept.
            if (Rune.TryGetRuneAt(title, index, out var character) && !Rune.IsControl(character)
                && kept.Length + character.Utf16SequenceLength <= MaximumTitleLength)
            {
                kept.Append(title, index, character.Utf16SequenceLength);
            }
        }

        return kept.ToString();
    }
}
