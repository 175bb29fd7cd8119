using System.Buffers;
using System.Text;
using System.Text.Json;
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Hosting;
using Calderun.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Calderun.LocalBackend.Analytics;

/// <summary>
/// Takes batches of analytics events, appends each new one to a file as a line, and settles every one in its answer. The file
/// keeps the newest events within a fixed size.
/// </summary>
internal sealed class AnalyticsIntake
{
    /// <summary>What the file may hold; at the rate limit a guest fills it in about a minute and a half.</summary>
    public const int MaximumStoredBytes = 8 * 1024 * 1024;

    /// <summary>What is left of the newest events once the file would grow past its size.</summary>
    public const int KeptBytes = MaximumStoredBytes / 2;

    private const int MaximumBatchEvents = 50;
    private const string TemporarySuffix = ".tmp";

    // For each account, and for each guest's address: five times the twelve batches that the client's own gate lets a device send in
    // any rolling minute.
    private const int MaximumBatchesPerMinute = 60;

    // The client's largest event, a playback end with every member filled, takes about 700 bytes.
    private const int MaximumEventBytes = 2048;

    // What the wire format names; anything else that an event carries is not stored.
    private static readonly string[] Members =
    [
        "eventId", "schemaVersion", "eventType", "occurredAt", "appSessionId", "installationId", "appVersion", "appBuild", "testSource",
        "heartbeatSequence", "endReason", "snapshotId", "personId", "experienceId", "surface", "initiator", "viewId",
        "progressSequence", "cumulativeEffectiveWatchMs", "positionMs",
    ];

    private static readonly string[] EventTypes =
    [
        "app_session_started", "app_session_heartbeat", "app_session_ended",
        "content_opened", "playback_started", "playback_progress", "playback_ended",
    ];

    private readonly Lock gate = new();
    private readonly RollingLimits<Caller> batches;
    private readonly string path;
    private readonly TimeProvider clock;
    private readonly Action<string>? log;
    private Dictionary<string, string> digestsById;
    private long storedBytes;

    public AnalyticsIntake(BackendFolder folder, BackendOptions options)
    {
        (path, clock, log) = (folder.AnalyticsPath, options.Clock, options.Log);
        batches = new RollingLimits<Caller>(MaximumBatchesPerMinute, TimeSpan.FromMinutes(1), clock);

        RemoveDraft();
        StartAfreshIfUnusable();
        if (FileKinds.Of(path) == FileKind.Regular && new FileInfo(path).Length > MaximumStoredBytes)
        {
            DropOldest();
        }

        (digestsById, storedBytes) = ReadStored(path);
    }

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapPost("/analytics/events", (Batch batch, HttpRequest request, AccountSessions sessions, AnalyticsIntake intake) =>
            Results.Accepted(value: intake.Receive(batch, Caller.Of(sessions.RequireOrGuest(request)?.Id, request))));

    private object Receive(Batch batch, Caller sender)
    {
        if (batch.Events.Count is 0 or > MaximumBatchEvents || !batch.Events.All(item => Guid.TryParse(Member(item, "eventId"), out _)))
        {
            throw ApiException.InvalidAccountRequest($"A batch has 1 to {MaximumBatchEvents} events, each with an id.");
        }

        Admit(sender);
        var outcomes = batch.Events.Select(item => (EventId: Member(item, "eventId")!, Outcome: Settle(item)))
            .ToLookup(entry => entry.Outcome is "ACCEPTED" or "DUPLICATE");
        return new
        {
            batch.BatchId,
            receivedAt = clock.GetUtcNow(),
            accepted = outcomes[true].Select(entry =>
                new { entry.EventId, status = entry.Outcome, aggregation = entry.Outcome == "ACCEPTED" ? "APPLIED" : "NO_CHANGE" }),
            rejected = outcomes[false].Select(entry => new { entry.EventId, code = entry.Outcome, retryable = false }),
        };
    }

    /// <summary>Takes one more of the sender's batches in the rolling minute, or refuses it until their oldest leaves the minute.</summary>
    private void Admit(Caller sender)
    {
        if (batches.TryTake(sender) is { } wait)
        {
            throw new ApiException(429, "ACCOUNT_ANALYTICS_RATE_LIMITED", "Too many analytics batches.") { RetryAfterSeconds = wait };
        }
    }

    private string Settle(JsonElement item)
    {
        var line = StoredForm(item);
        return (Encoding.UTF8.GetByteCount(line) > MaximumEventBytes ? "INVALID_EVENT_SEMANTICS" : Rejection(item))
            ?? Store(Member(item, "eventId")!, line);
    }

    private static string StoredForm(JsonElement item)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var member in item.EnumerateObject().Where(member => Members.Contains(member.Name)))
            {
                member.WriteTo(writer);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private string? Rejection(JsonElement item)
    {
        if (Member(item, "schemaVersion") != "1.0")
        {
            return "UNSUPPORTED_SCHEMA_VERSION";
        }

        if (!EventTypes.Contains(Member(item, "eventType"))
            || Member(item, "occurredAt") is null
            || !item.GetProperty("occurredAt").TryGetDateTimeOffset(out var occurredAt))
        {
            return "INVALID_EVENT_SEMANTICS";
        }

        return (clock.GetUtcNow() - occurredAt).TotalDays switch
        {
            > 30 => "EVENT_TIME_TOO_OLD",
            < -1 => "EVENT_TIME_IN_FUTURE",
            _ => null,
        };
    }

    private string Store(string id, string line)
    {
        lock (gate)
        {
            if (digestsById.TryGetValue(id, out var digest))
            {
                return digest == Wire.Sha256(line) ? "DUPLICATE" : "EVENT_ID_CONFLICT";
            }

            if (storedBytes + Encoding.UTF8.GetByteCount(line) + 2 > MaximumStoredBytes)
            {
                DropOldest();
                (digestsById, storedBytes) = ReadStored(path);
            }

            storedBytes = AppendLine(path, line);
            digestsById[id] = Wire.Sha256(line);
            return "ACCEPTED";
        }
    }

    /// <returns>The length of the file.</returns>
    private static long AppendLine(string path, string line)
    {
        using var file = DataFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite)!;
        var length = RandomAccess.GetLength(file);
        Span<byte> last = [(byte)'\n'];
        RandomAccess.Read(file, last, Math.Max(0, length - 1));

        // Joined to a line that a crash or a full disk cut short, this one would be unreadable too.
        var bytes = Encoding.UTF8.GetBytes(last is [(byte)'\n'] ? $"{line}\n" : $"\n{line}\n");
        RandomAccess.Write(file, bytes, length);
        return length + bytes.Length;
    }

    /// <summary>Keeps the whole lines among the newest <see cref="KeptBytes"/> of the file, and drops the rest.</summary>
    private void DropOldest()
    {
        var newest = new byte[KeptBytes];
        int read;
        using (var file = DataFile.Open(path)!)
        {
            read = RandomAccess.Read(file, newest, RandomAccess.GetLength(file) - KeptBytes);
        }

        var firstWhole = newest.AsSpan(0, read).IndexOf((byte)'\n') + 1;
        AtomicFile.Write(path, newest.AsSpan(firstWhole, read - firstWhole), temporarySuffix: TemporarySuffix);
        log?.Invoke(
            $"The analytics events reached {MaximumStoredBytes / (1024 * 1024)} MiB; "
            + $"the oldest were dropped and the newest {KeptBytes / (1024 * 1024)} MiB kept.");
    }

    // What a rewrite that was killed left behind; the file itself is whole, old or new. A folder there is not one of ours.
    private void RemoveDraft()
    {
        var draft = path + TemporarySuffix;
        var kind = FileKinds.Of(draft);
        DataFile.RequireUsable(draft, kind == FileKind.Folder ? kind : FileKind.Regular, allowMissing: false);
        if (kind != FileKind.Missing)
        {
            File.Delete(draft);
        }
    }

    // The events are only a copy of what the clients sent, so a pipe or a device in their place is replaced by an empty file.
    private void StartAfreshIfUnusable()
    {
        if (FileKinds.Of(path) is not (FileKind.Missing or FileKind.Regular or FileKind.Folder) and var kind)
        {
            log?.Invoke($"Ignoring {path}: {DataFile.WhyUnusable(kind)}; the analytics events start afresh.");
            AtomicFile.Write(path, [], temporarySuffix: TemporarySuffix);
        }
    }

    private static string? Member(JsonElement item, string name) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    // Line by line, since the file is never needed whole.
    private static (Dictionary<string, string> Digests, long Length) ReadStored(string path)
    {
        var digests = new Dictionary<string, string>();
        using var file = DataFile.Open(path);
        if (file is null)
        {
            return (digests, 0);
        }

        using var reader = new StreamReader(new FileStream(file, FileAccess.Read));
        while (reader.ReadLine() is { } line)
        {
            try
            {
                digests[Member(JsonElement.Parse(line), "eventId") ?? ""] = Wire.Sha256(line);
            }
            catch (JsonException)
            {
                // A line that a crash cut short was never acknowledged, so its event will come again.
            }
        }

        return (digests, RandomAccess.GetLength(file));
    }

    private sealed record Batch(string BatchId, List<JsonElement> Events);
}
