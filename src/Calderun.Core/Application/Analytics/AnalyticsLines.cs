/*
 * Turns analytics events and batch leases into text lines and back. Split cuts a document into
 * lines and fields, and ReadEvent and ReadLease each return null for a line that is not theirs or
 * is malformed, so a caller can try both on every line. Text fields are Base64, which contains
 * neither "|" nor a line break, so no value can break the layout.
 */
using System.Globalization;
using System.Text;

namespace Calderun.Core.Application.Analytics;

/// <summary>The lines of the analytics file: fields joined by "|", with a version last. Readers skip lines they do not know.</summary>
public static class AnalyticsLines
{
    /// <summary>
    /// Takes both line endings; a null document gives no lines.
    /// </summary>
    public static IEnumerable<string[]> Split(string? document) =>
        (document ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.TrimEnd('\r').Split('|'));

    /// <summary>
    /// ReadEvent finds fields by position, so a change of order or number here must be matched
    /// there, together with its length check and the closing version.
    /// </summary>
    internal static string Write(QorvAnalyticsEvent item) => string.Join('|', [
        Encode(item.EventId),
        Encode(item.Name),
        Encode(item.ViewId),
        Encode(item.ExperienceId),
        Encode(item.AppSessionId),
        Decimal(item.WatchedMs),
        Decimal(item.Sequence),
        Decimal(item.CreatedAtUnixMs),
        item.Development ? "1" : "0",
        Encode(item.OwnerScope),
        Encode(item.SnapshotId),
        Encode(item.PersonId),
        Encode(item.Surface),
        Encode(item.Initiator),
        Decimal(item.PositionMs),
        Encode(item.EndReason),
        Encode(item.InstallationId),
        Encode(item.AppVersion),
        Decimal(item.AppBuild),
        Encode(item.TestSource),
        "3",
    ]);

    /// <summary>
    /// The event ids are joined with commas and then encoded as one field. ReadLease splits them at
    /// commas again, so an id must not contain one.
    /// </summary>
    internal static string Write(QorvAnalyticsBatch lease) =>
        $"L|{Encode(lease.OwnerScope)}|{Encode(lease.BatchId)}|{Encode(string.Join(',', lease.Events.Select(item => item.EventId)))}|1";

    /// <summary>
    /// The field count and version are checked before anything is decoded. A bad number in the
    /// watched time, sequence or creation time rejects the whole line, while an unreadable position
    /// or build becomes 0.
    /// </summary>
    internal static QorvAnalyticsEvent? ReadEvent(string[] fields) => fields is not { Length: 21 } or not [.., "3"]
        ? null
        : UnlessMalformed(() => new QorvAnalyticsEvent
        {
            EventId = Decode(fields[0]),
            Name = Decode(fields[1]),
            ViewId = Decode(fields[2]),
            ExperienceId = Decode(fields[3]),
            AppSessionId = Decode(fields[4]),
            WatchedMs = long.Parse(fields[5], CultureInfo.InvariantCulture),
            Sequence = int.Parse(fields[6], CultureInfo.InvariantCulture),
            CreatedAtUnixMs = long.Parse(fields[7], CultureInfo.InvariantCulture),
            Development = fields[8] == "1",
            OwnerScope = Decode(fields[9]),
            SnapshotId = Decode(fields[10]),
            PersonId = Decode(fields[11]),
            Surface = Decode(fields[12]),
            Initiator = Decode(fields[13]),
            PositionMs = long.TryParse(fields[14], CultureInfo.InvariantCulture, out var position) ? position : 0,
            EndReason = Decode(fields[15]),
            InstallationId = Decode(fields[16]),
            AppVersion = Decode(fields[17]),
            AppBuild = int.TryParse(fields[18], CultureInfo.InvariantCulture, out var build) ? build : 0,
            TestSource = Decode(fields[19]),
        });

    /// <summary>
    /// Needs exactly five fields with "L" first and "1" last, so an event line with its 21 fields
    /// cannot pass for a lease.
    /// </summary>
    internal static StoredLease? ReadLease(string[] fields) => fields is ["L", var scope, var batchId, var eventIds, "1"]
        ? UnlessMalformed(() => new StoredLease(Decode(scope), Decode(batchId), Decode(eventIds).Split(',')))
        : null;

    /// <summary>
    /// Catches only what bad Base64 and bad or oversized numbers throw, so one damaged line is
    /// skipped while other errors still surface.
    /// </summary>
    private static T? UnlessMalformed<T>(Func<T> read)
        where T : class
    {
        try
        {
            return read();
        }
        catch (Exception exception) when (exception is FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// The invariant culture keeps the file readable after the device's regional settings change.
    /// </summary>
    private static string Decimal(long number) => number.ToString(CultureInfo.InvariantCulture);

    private static string Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static string Decode(string field) => Encoding.UTF8.GetString(Convert.FromBase64String(field));

    internal sealed record StoredLease(string OwnerScope, string BatchId, string[] EventIds);
}
