/*
 * Builds one immutable event for the server history and its JSON text. The constructor checks
 * type, sequence, position and end reason together, then encodes them once, so an event that is
 * sent again carries the same text and number.
 */
using System.Text.Json.Nodes;

namespace Calderun.Core.Application.History.Server;

/// <summary>The start of a viewing, a report of its progress or its end, with the document that carries it.</summary>
public sealed class WatchHistoryEvent
{
    public const string Start = "START";
    public const string Progress = "PROGRESS";
    public const string End = "END";
    public const string Left = "LEFT";
    public const string Completed = "COMPLETED";
    public const int MaximumSequence = 65535;

    public WatchHistoryEvent(WatchHistoryContext context, string type, int sequence, long positionMs, string? endReason = null)
    {
        // A start has sequence 0 and no reason, progress has 1 to 65535 and no reason, and an end
        // needs a reason. Completed also needs a position in the last 2000 ms: with a duration of
        // 60000, 58000 passes and 57999 throws. A null context fails this test too, so it gives
        // the same ArgumentException.
        var isValid = context is not null && positionMs >= 0 && positionMs <= context.DurationMs && (type, sequence, endReason) switch
        {
            (Start, 0, null) or (Progress, > 0 and <= MaximumSequence, null) or (End, > 0 and <= MaximumSequence, Left) => true,
            (End, > 0 and <= MaximumSequence, Completed) => context.IsAtEnd(positionMs),
            _ => false,
        };
        Context = isValid ? context! : throw new ArgumentException("Invalid watch event.");
        (EventType, Sequence, PositionMs, EndReason) = (type, sequence, positionMs, endReason);
        // Encode reads the properties, so it must follow their assignment.
        Json = Encode();
    }

    public WatchHistoryContext Context { get; }

    public string EventType { get; }

    public int Sequence { get; }

    public long PositionMs { get; }

    public string? EndReason { get; }

    /// <summary>Well under the server's limit of 2048 bytes, since the context bounds every text in it.</summary>
    public string Json { get; }

    private string Encode()
    {
        var document = new JsonObject
        {
            ["historyGeneration"] = Context.Generation,
            ["playbackSessionId"] = Context.PlaybackSessionId,
            ["snapshotId"] = Context.SnapshotId,
            ["experienceId"] = Context.ExperienceId,
            ["mediaId"] = Context.MediaId,
            ["eventType"] = EventType,
            ["sequence"] = Sequence,
            ["positionMs"] = PositionMs,
        };
        // The member is left out, not written as null, for a start or progress.
        if (EndReason is not null)
        {
            document["endReason"] = EndReason;
        }

        return document.ToJsonString();
    }
}
