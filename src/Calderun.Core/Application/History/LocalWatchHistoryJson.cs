/*
 * Turns history entries into a JSON document and back, under one size limit for both directions.
 * Decode parses the text, builds an entry from each item and passes them through Order, so
 * repeated ids and the stored order are settled on reading. Order sorts before it removes
 * duplicates, because the first entry met for an id is the one that stays. Encode does not sort:
 * it writes the first 60 entries it is given, so its caller must order them.
 */
using System.Globalization;
using System.Text;
using Calderun.Core.Contracts.Json;

namespace Calderun.Core.Application.History;

/// <summary>Writes and strictly reads the document in which the watch history is stored.</summary>
public static class LocalWatchHistoryJson
{
    public const int MaximumEntries = 60;
    public const int MaximumBytes = 65536;

    public static string Encode(IEnumerable<LocalWatchHistoryEntry> entries) =>
        RequireSize($$"""{"version":1,"items":[{{string.Join(',', entries.Take(MaximumEntries).Select(EncodeEntry))}}]}""");

    /// <summary>Null is the empty history; any defect fails the whole document.</summary>
    public static IReadOnlyList<LocalWatchHistoryEntry> Decode(string? json)
    {
        if (json is null)
        {
            return [];
        }

        var root = QorvJsonParser.Parse(RequireSize(json));
        // The member count is exact, so a document with an additional member is refused, as is one
        // with 61 items.
        return root.Object?.Count == 2 && root.Member("version").Digits() == 1
            && root.Member("items")?.Array is { Count: <= MaximumEntries } items
            ? Order(items.Select(DecodeEntry))
            : throw new InvalidOperationException("Invalid local history file.");
    }

    /// <summary>The latest entry of each experience, newest first, as many as a document holds.</summary>
    public static LocalWatchHistoryEntry[] Order(IEnumerable<LocalWatchHistoryEntry> entries) =>
    [
        .. entries
            .OrderByDescending(entry => entry.LastWatchedAt)
            .ThenBy(entry => entry.ExperienceId, StringComparer.Ordinal)
            .DistinctBy(entry => entry.ExperienceId)
            .Take(MaximumEntries),
    ];

    private static string RequireSize(string json) =>
        Encoding.UTF8.GetByteCount(json) <= MaximumBytes ? json : throw new InvalidOperationException("Local history is too large.");

    private static string EncodeEntry(LocalWatchHistoryEntry entry)
    {
        // Escape makes at most six bytes of one UTF-16 unit, so 60 titles of 128 units take up to
        // 46,080 of the 65,536 bytes.
        var (id, time, title) = (entry.ExperienceId, entry.LastWatchedAt, string.Concat(entry.Title.Select(Escape)));
        return FormattableString.Invariant(
            $$"""{"experienceId":"{{id}}","lastWatchedAt":"{{time:O}}","positionMs":{{entry.PositionMs}},"title":"{{title}}"}""");
    }

    // An entry's title has no control characters left to escape.
    private static string Escape(char unit) =>
        unit is '"' or '\\' ? $"\\{unit}" : char.IsSurrogate(unit) ? $"\\u{(int)unit:x4}" : unit.ToString();

    private static LocalWatchHistoryEntry DecodeEntry(QorvJsonValue item)
    {
        if (item.Object?.Count != 4)
        {
            throw new InvalidOperationException("Invalid local history entry.");
        }

        // The title's length is checked here because the constructor would shorten a long title,
        // not refuse it. The id and the position's range are left to the constructor, which throws
        // ArgumentException for them.
        return DateTimeOffset.TryParseExact(Field("lastWatchedAt"), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            && item.Member("positionMs").Digits() is { } position
            && Field("title") is { Length: <= LocalWatchHistoryEntry.MaximumTitleLength } title
                ? new(Field("experienceId"), time, position, title)
                : throw new InvalidOperationException("Invalid local history value.");

        string Field(string name) => item.Member(name).Text() ?? throw new InvalidOperationException("Invalid local history field.");
    }
}
