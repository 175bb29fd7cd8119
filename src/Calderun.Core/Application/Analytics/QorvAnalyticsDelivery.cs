using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Analytics;

/// <summary>How the server settled the events of a batch.</summary>
public readonly record struct QorvAnalyticsAckSummary(int Accepted, int Duplicate, int Rejected, int Applied, int NoChange);

/// <summary>What an answer to a batch means: settled, to be sent again later, or neither.</summary>
public static class QorvAnalyticsDelivery
{
    public const int MaximumAckCharacters = 262_144;

    private static readonly JsonSerializerOptions CamelCase = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private static readonly HashSet<string?> RejectionCodes =
    [
        "UNSUPPORTED_SCHEMA_VERSION",
        "EVENT_TIME_TOO_OLD",
        "EVENT_TIME_IN_FUTURE",
        "EVENT_ID_CONFLICT",
        "INVALID_EVENT_SEMANTICS",
        "UNKNOWN_SNAPSHOT",
        "UNKNOWN_PUBLIC_IDENTITY",
        "VIEW_IDENTITY_CONFLICT",
        "APP_SESSION_IDENTITY_CONFLICT",
    ];

    public static bool IsRetryableRequestFailure(int statusCode, bool transportFailure) => transportFailure || statusCode is 429 or 503;

    public static long RetryDelayMs(int statusCode, int retryAfterSeconds, int failureCount) =>
        statusCode is 429 or 503 && retryAfterSeconds > 0
            ? retryAfterSeconds * 1000L
            : Math.Min(300_000, 5000 << Math.Clamp(failureCount - 1, 0, 6));

    /// <summary>Accepts only an acknowledgement that settles every event of this batch, each exactly once and for good.</summary>
    public static bool TryParseTerminalAck(
        string? json,
        QorvAnalyticsBatch batch,
        [NotNullWhen(true)] out IReadOnlyCollection<string>? terminalIds,
        out QorvAnalyticsAckSummary summary)
    {
        (terminalIds, summary) = (null, default);

        // The raw text is read too: a reader that takes the last of repeated keys, or one out of place, could see a
        // rejection that says it is final where the server said otherwise.
        if (Read(json) is not { Accepted: { } accepted, Rejected: { } rejected } ack
            || CountKeys(json!, "accepted") == 0 || CountKeys(json!, "rejected") == 0
            || CountKeys(json!, "retryable") != rejected.Length
            || ack.BatchId != batch.BatchId
            || !ContractText.TryParseUtc(ack.ReceivedAt, out _)
            || !accepted.All(entry => entry is { Status: "ACCEPTED" or "DUPLICATE", Aggregation: "APPLIED" or "NO_CHANGE" })
            || !rejected.All(entry => entry is { Retryable: false } && RejectionCodes.Contains(entry.Code)))
        {
            return false;
        }

        string[] ids = [.. accepted.Select(entry => entry.EventId), .. rejected.Select(entry => entry.EventId)];
        if (!batch.ConsistsOf(ids))
        {
            return false;
        }

        var fresh = accepted.Count(entry => entry.Status == "ACCEPTED");
        var applied = accepted.Count(entry => entry.Aggregation == "APPLIED");
        (terminalIds, summary) = (ids, new(fresh, accepted.Length - fresh, rejected.Length, applied, accepted.Length - applied));
        return true;
    }

    /// <summary>How often the text holds the quoted name followed by a colon, as a key is written.</summary>
    private static int CountKeys(string json, string name)
    {
        var (quoted, count) = ($"\"{name}\"", 0);
        for (var at = json.IndexOf(quoted, StringComparison.Ordinal); at >= 0; at = json.IndexOf(quoted, at + 1, StringComparison.Ordinal))
        {
            count += json.AsSpan(at + quoted.Length).TrimStart(" \t\r\n") is [':', ..] ? 1 : 0;
        }

        return count;
    }

    private static AckDto? Read(string? json)
    {
        try
        {
            return json is { Length: > 0 and <= MaximumAckCharacters } ? JsonSerializer.Deserialize<AckDto>(json, CamelCase) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed record AckDto(string? BatchId, string? ReceivedAt, AcceptedDto[]? Accepted, RejectedDto[]? Rejected);

    private sealed record AcceptedDto(string EventId, string? Status, string? Aggregation);

    private sealed record RejectedDto(string EventId, string? Code, bool? Retryable);
}
