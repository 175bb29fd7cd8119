/*
 * Turns analytics events into the JSON text of a request, with a check in front of the writing.
 * IsValid applies the rules common to all events and then those of the event's type; only what
 * passes reaches ToJson, which picks the members by type and relies on that check.
 * QorvAnalyticsBatch.TryCreate goes through TrySerializeBatch, and the queue also calls IsValid to
 * tell an event that can't be sent from one that merely no longer fits. All state is constant, so
 * calls don't affect each other.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Calderun.Core.Contracts;
using static Calderun.Core.Application.Analytics.AnalyticsEndReasons;
using static Calderun.Core.Application.Analytics.QorvAnalyticsEventNames;

namespace Calderun.Core.Application.Analytics;

/// <summary>Writes events and batches as the account API takes them. An event that breaks any rule is not written at all.</summary>
public static class QorvAnalyticsWire
{
    public const int MaximumBatchEvents = 50;
    public const int MaximumBatchBytes = 262_144;

    /// <summary>
    /// Both bounds are allowed values. An event whose time was not set holds 0, which lies below
    /// them, and is refused.
    /// </summary>
    private const long EarliestUnixMs = 946_684_800_000;
    private const long LatestUnixMs = 4_102_444_800_000;
    private const long DayMs = 86_400_000;

    public static bool TrySerializeEvent(QorvAnalyticsEvent? item, [NotNullWhen(true)] out string? json) =>
        (json = IsValid(item) ? ToJson(item) : null) is not null;

    public static bool TrySerializeBatch(string batchId, IReadOnlyList<QorvAnalyticsEvent>? events, [NotNullWhen(true)] out string? json)
    {
        json = null;
        // One invalid event refuses the whole batch, as does an empty list or a 51st event.
        if (!ContractText.IsUuid(batchId) || events is not { Count: >= 1 and <= MaximumBatchEvents } || !events.All(IsValid))
        {
            return false;
        }

        var document = $"{{\"batchId\":{Quote(batchId)},\"events\":[{string.Join(',', events.Select(ToJson))}]}}";
        // The limit counts UTF-8 bytes, not characters, and includes the envelope. Quote leaves
        // non-ASCII text unescaped, so such a character takes two bytes or more.
        json = Encoding.UTF8.GetByteCount(document) <= MaximumBatchBytes ? document : null;
        return json is not null;
    }

    /// <summary>
    /// Type rules differ in what they demand: a heartbeat needs a sequence from 1, content_opened
    /// an empty ViewId, and the two kinds of end each have their own list of reasons. An unknown
    /// name is refused, so a new event type needs an arm here as well as its members in ToJson.
    /// </summary>
    internal static bool IsValid([NotNullWhen(true)] QorvAnalyticsEvent? item) =>
        item is { AppBuild: >= 1, AppVersion.Length: <= 64, CreatedAtUnixMs: >= EarliestUnixMs and <= LatestUnixMs }
        && item.TestSource is "PRODUCTION" or "INTERNAL_TEST" or "AUTOMATED_TEST"
        && !string.IsNullOrWhiteSpace(item.AppVersion)
        && ContractText.IsUuid(item.EventId) && ContractText.IsUuid(item.AppSessionId) && ContractText.IsUuid(item.InstallationId)
        && item.Name switch
        {
            AppSessionStarted => true,
            AppSessionHeartbeat => item.Sequence >= 1,
            AppSessionEnded => item.EndReason is SessionNormal or SessionBackgrounded or UserExit or Error,
            ContentOpened => IsOfContent(item) && item.ViewId.Length == 0,
            PlaybackStarted => IsOfView(item),
            PlaybackProgress => HasProgress(item),
            PlaybackEnded => HasProgress(item) && item.EndReason is Completed or UserExit or ContentChanged or AppBackgrounded or Error,
            _ => false,
        };

    private static bool IsOfPerson(QorvAnalyticsEvent item) =>
        ContractText.IsUuid(item.SnapshotId) && BackendIdentifierValidator.IsFrozen(item.PersonId, "person");

    private static bool IsOfContent(QorvAnalyticsEvent item) =>
        item is { Surface: "CONTENT", Initiator: "USER" } && IsOfPerson(item)
        && BackendIdentifierValidator.IsFrozen(item.ExperienceId, "experience");

    /// <summary>
    /// A view shows either a story or a portal. A portal event must have an empty ExperienceId,
    /// since ToJson writes that member only for CONTENT and would drop a value silently.
    /// </summary>
    private static bool IsOfView(QorvAnalyticsEvent item) =>
        ContractText.IsUuid(item.ViewId)
        && (IsOfContent(item) || (item is { Surface: "PORTAL", Initiator: "AUTOPLAY", ExperienceId: "" } && IsOfPerson(item)));

    /// <summary>
    /// Both limits are inclusive: 86 400 000 ms passes and 86 400 001 is refused, after which the
    /// queue drops the event when it collects a batch.
    /// </summary>
    private static bool HasProgress(QorvAnalyticsEvent item) =>
        IsOfView(item) && item is { Sequence: >= 1, WatchedMs: >= 0 and <= DayMs, PositionMs: >= 0 and <= DayMs };

    private static string ToJson(QorvAnalyticsEvent item)
    {
        // IsValid has bounded the time, so this can't throw, and the result is in UTC, which makes
        // the literal Z in the format true.
        var occurredAt = DateTimeOffset.FromUnixTimeMilliseconds(item.CreatedAtUnixMs);
        // Each flag includes the one before it: playback_progress sets all three, playback_started
        // the last two, and content_opened only isOfPerson.
        var hasProgress = item.Name is PlaybackProgress or PlaybackEnded;
        var isOfView = hasProgress || item.Name == PlaybackStarted;
        var isOfPerson = isOfView || item.Name == ContentOpened;
        (bool IsPresent, string Name, object Value)[] members =
        [
            (true, "eventId", item.EventId),
            (true, "schemaVersion", "1.0"),
            (true, "eventType", item.Name),
            (true, "occurredAt", occurredAt.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)),
            (true, "appSessionId", item.AppSessionId),
            (true, "installationId", item.InstallationId),
            (true, "appVersion", item.AppVersion),
            (true, "appBuild", item.AppBuild),
            (true, "testSource", item.TestSource),
            (item.Name == AppSessionHeartbeat, "heartbeatSequence", item.Sequence),
            (isOfPerson, "snapshotId", item.SnapshotId),
            (isOfPerson, "personId", item.PersonId),
            (isOfPerson && item.Surface == "CONTENT", "experienceId", item.ExperienceId),
            (isOfPerson, "surface", item.Surface),
            (isOfPerson, "initiator", item.Initiator),
            (isOfView, "viewId", item.ViewId),
            (hasProgress, "progressSequence", item.Sequence),
            (hasProgress, "cumulativeEffectiveWatchMs", item.WatchedMs),
            (hasProgress, "positionMs", item.PositionMs),
            (item.Name is PlaybackEnded or AppSessionEnded, "endReason", item.EndReason),
        ];
        // Members that don't apply are left out, not written as null. Sequence goes out as
        // heartbeatSequence or progressSequence, depending on the type.
        var written = members.Where(member => member.IsPresent).Select(member => $"{Quote(member.Name)}:{Value(member.Value)}");
        return $"{{{string.Join(',', written)}}}";

        // Text is quoted and numbers are written bare, in the invariant culture so that the
        // machine's settings can't change them.
        static string Value(object value) => value is string text ? Quote(text) : Convert.ToString(value, CultureInfo.InvariantCulture)!;
    }

    /// <summary>Escapes only what JSON demands, so that the server reads back exactly the text that was stored.</summary>
    private static string Quote(string? text)
    {
        var quoted = new StringBuilder("\"");
        // The loop goes by UTF-16 unit; both halves of a surrogate pair pass unchanged and stay
        // together.
        foreach (var unit in text ?? "")
        {
            if (Escape(unit) is { } escaped)
            {
                quoted.Append(escaped);
            }
            else
            {
                quoted.Append(unit);
            }
        }

        return quoted.Append('"').ToString();
    }

    /// <summary>
    /// Null means the character is written as it is. Control characters without a short form get
    /// four hex digits, so character 31 ends in 001f.
    /// </summary>
    private static string? Escape(char unit) => unit switch
    {
        '\b' => "\\b",
        '\t' => "\\t",
        '\n' => "\\n",
        '\f' => "\\f",
        '\r' => "\\r",
        '"' => "\\\"",
        '\\' => "\\\\",
        < ' ' => FormattableString.Invariant($"\\u{(int)unit:x4}"),
        _ => null,
    };
}
