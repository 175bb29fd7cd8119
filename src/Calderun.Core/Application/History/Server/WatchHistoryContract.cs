/*
 * Turns the server's JSON answers into history objects, checking kinds and ranges on the way. The
 * parse methods for a context, an acknowledgement and a page start at Root, which limits the
 * length before parsing, and read members through Number and Time, which throw for a missing or
 * unfit value. ParseError stands apart: it reads the answer to a request that failed, so it
 * returns a text where the others throw.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Contracts.Json;

namespace Calderun.Core.Application.History.Server;

/// <summary>Reads the answers of the server history, or refuses them whole. No text of the server reaches a message.</summary>
public static class WatchHistoryContract
{
    private const int MaximumDocumentCharacters = 131072;

    public static bool IsExperience(string? value) => BackendIdentifierValidator.IsFrozen(value, "experience");

    public static long ParseContext(string? json) => Number(Root(json), "historyGeneration", 0, WatchHistoryContext.MaximumGeneration);

    public static WatchHistoryAck ParseAck(string? json, int expectedSequence)
    {
        var root = Root(json);
        // The upper limit of 65535 keeps the cast to int exact.
        var ack = new WatchHistoryAck(
            root.Member("result").Text() ?? "", (int)Number(root, "sequence", 0, WatchHistoryEvent.MaximumSequence));
        // With 5 expected, ACCEPTED 5 and STALE 9 pass, while ACCEPTED 4 and STALE 4 are refused.
        return ack.Acknowledges(expectedSequence) ? ack : throw Invalid();
    }

    public static WatchHistoryPage ParsePage(string? json, int limit)
    {
        var root = Root(json);
        var marker = root.Member("page").Member("nextCursor");
        // An explicit null marks the last page. A cursor that is absent or not a string becomes
        // null here and fails the check below.
        var cursor = marker?.Kind == QorvJsonKind.Null ? "" : marker.Text();
        // The limit applies to the rows as sent; repeated experiences are dropped afterwards, the
        // first row staying, so a page can be shorter than its items. The page's constructor
        // enumerates the rows, so one bad row fails the page here and not later.
        return root.Member("items")?.Array is { } items && items.Count <= limit
            && cursor is not null && ContractText.IsPlainText(cursor, 512)
            ? new(items.Select(ParseItem).DistinctBy(item => item.ExperienceId), cursor)
            : throw Invalid();
    }

    /// <summary>The code of an error document; the empty string for any other text. A fault of the reader's own is thrown.</summary>
    public static string ParseError(string? json)
    {
        if (json is not { Length: <= MaximumDocumentCharacters })
        {
            return "";
        }

        try
        {
            return QorvJsonParser.Parse(json).Member("error").Member("code").Text() ?? "";
        }
        catch (BackendContractException)
        {
            // Text that is not JSON, or JSON beyond the parser's limits, is no error document.
            return "";
        }
    }

    private static WatchHistoryItem ParseItem(QorvJsonValue item)
    {
        // These values are checked but not kept: a row with a bad one is refused even though
        // nothing shows it.
        _ = Time(item, "firstViewedAt");
        _ = Number(item, "version", 1, int.MaxValue);
        if (item.Member("completedAt") is { Kind: not QorvJsonKind.Null })
        {
            _ = Time(item, "completedAt");
        }

        return new(
            item.Member("experienceId").Text() is { } id && IsExperience(id) ? id : throw Invalid(),
            Time(item, "lastViewedAt"),
            Number(item, "progressMs", 0, LocalWatchHistoryEntry.MaximumPositionMs),
            (int)Number(item, "playCount", 1, int.MaxValue));
    }

    private static QorvJsonValue Root(string? json) =>
        json is { Length: <= MaximumDocumentCharacters } ? QorvJsonParser.Parse(json) : throw Invalid();

    /// <summary>
    /// Digits accepts plain digits alone, so -1, 1.0 and 1e3 are refused whatever the range. Both
    /// limits are inclusive.
    /// </summary>
    private static long Number(QorvJsonValue owner, string name, long minimum, long maximum) =>
        owner.Member(name).Digits() is { } number && number >= minimum && number <= maximum ? number : throw Invalid();

    private static DateTimeOffset Time(QorvJsonValue owner, string name) =>
        ContractText.TryParseUtc(owner.Member(name).Text(), out var time) ? time : throw Invalid();

    private static InvalidOperationException Invalid() => new("Invalid watch history response.");
}
