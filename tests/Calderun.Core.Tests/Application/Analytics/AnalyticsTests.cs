/*
 * Covers the path of a viewing event from the tracker that measures it to the server's answer.
 * QorvAnalyticsViewTracker turns clock samples into numbered events, QorvAnalyticsWire writes them
 * as JSON, and QorvAnalyticsQueue stores them and leases them out in batches. An acknowledgement
 * settles a batch, while the rate gate and the retry delay decide when the next send may happen.
 * Time is passed in as a number throughout, so no test waits.
 */
using Calderun.Core.Application.Analytics;

namespace Calderun.Core.Tests.Application.Analytics;

public class AnalyticsTests
{
    /// <summary>
    /// Unix milliseconds for 2026-03-01T08:05:09.042Z, the text the wire test expects in
    /// occurredAt.
    /// </summary>
    private const long Now = 1_772_352_309_042;
    private const string AnyGuid = "0f8fad5b-d9cb-469f-a165-70867728950e";

    private readonly QorvAnalyticsQueue queue = new();

    [Fact]
    public void A_view_counts_only_time_really_watched()
    {
        var view = new QorvAnalyticsViewTracker();
        List<QorvAnalyticsEvent?> events = [.. view.Open("experience_000001", 0, AnyGuid, "person_000001", "guest", AnyGuid)];
        events.Add(view.Sample(500, eligible: true, 0));
        events.Add(view.VisibleFirstFrame(1000));
        // Seventeen samples from second 1 to second 17 add 16,000 ms, because the first falls on
        // the first frame and adds nothing. The sample at second 16 reaches 15,000 and produces
        // the progress event.
        events.AddRange(Enumerable.Range(1, 17).Select(second => view.Sample(second * 1000, eligible: true, 0)).ToList());
        // Ten seconds have passed since the last sample, but only 2,000 ms are added, giving
        // 18,000. Becoming ineligible also reports progress at once.
        events.Add(view.Sample(27_000, eligible: false, 0));
        // The 63 seconds since the ineligible sample count for nothing; this sample only restarts
        // the measurement. The end 500 ms later therefore brings the total to 18,500.
        events.Add(view.Sample(90_000, eligible: true, 0));
        events.AddRange(view.End(90_500, 0, AnalyticsEndReasons.UserExit));

        Assert.Equal(
            [
                (1, "content_opened", 0L),
                (2, "playback_started", 0),
                (3, "playback_progress", 15_000),
                (4, "playback_progress", 18_000),
                (5, "playback_progress", 18_500),
                (6, "playback_ended", 18_500),
            ],
            events.OfType<QorvAnalyticsEvent>().Select(item => (item.Sequence, item.Name, item.WatchedMs)));
    }

    [Fact]
    public void A_new_view_first_closes_the_open_one_and_a_view_never_shown_ends_silently()
    {
        var view = new QorvAnalyticsViewTracker();
        view.Open("experience_000001", 0, AnyGuid, "person_000001", "guest", AnyGuid);
        view.VisibleFirstFrame(0);
        view.Sample(1000, eligible: true, 0);
        var first = view.ViewId;

        // A blank experience opens nothing and leaves the running view alone. The null that
        // follows shows this, since that view has already had its first frame, and the later
        // replacement still closes it.
        Assert.Empty(view.Open(" ", 1500, AnyGuid, "person_000001", "guest", AnyGuid));
        Assert.Null(view.VisibleFirstFrame(1500));
        var replaced = view.Open("experience_000002", 2000, AnyGuid, "person_000001", "guest", AnyGuid);
        Assert.Equal(
            [(QorvAnalyticsEventNames.PlaybackProgress, first, ""), (QorvAnalyticsEventNames.PlaybackEnded, first, "CONTENT_CHANGED"),
                (QorvAnalyticsEventNames.ContentOpened, "", "")],
            replaced.Select(item => (item.Name, item.ViewId, item.EndReason)));
        // The second view never showed a frame, so it ends without any event, and ending again is
        // harmless.
        Assert.Empty(view.End(3000, 0, AnalyticsEndReasons.UserExit));
        Assert.Empty(view.End(3000, 0, AnalyticsEndReasons.UserExit));

        view.OpenPortal("person_000002", 4000, AnyGuid, "guest", AnyGuid);
        var started = view.VisibleFirstFrame(4000)!;
        // A portal's start has sequence 1, where a content view's start has 2, because opening a
        // portal uses up no number for a content_opened event.
        Assert.Equal((1, "PORTAL", ""), (started.Sequence, started.Surface, started.ExperienceId));
    }

    /// <summary>
    /// The current frame must be greater than the one noted at background: 41 against 41 is the
    /// same old frame, and -1 against 41 is lower. Frame 0 does beat -1, but only while the view is
    /// visible and playing.
    /// </summary>
    [Theory]
    [InlineData(true, 41, 41, false)]
    [InlineData(true, 41, -1, false)]
    [InlineData(true, -1, 0, true)]
    [InlineData(false, -1, 0, false)]
    public void A_view_resumes_only_at_a_new_frame(bool visibleAndPlaying, long atBackground, long current, bool resumes) =>
        Assert.Equal(resumes, QorvAnalyticsPresentationPolicy.HasFreshPresentedFrame(visibleAndPlaying, atBackground, current));

    [Fact]
    public void The_wire_writes_a_valid_event_exactly_and_refuses_any_other()
    {
        var valid = Progress() with { EventId = AnyGuid };
        // Each entry spoils the valid event in its own way. The person id has five digits where
        // the valid one has six, and the position is one millisecond more than 24 hours. The last
        // two change the name while keeping fields that belong to a progress event.
        QorvAnalyticsEvent[] broken =
        [
            valid with { TestSource = "DISABLED" },
            valid with { AppBuild = 0 },
            valid with { PersonId = "person_00001" },
            valid with { PositionMs = 86_400_001 },
            valid with { Surface = "PORTAL", Initiator = "AUTOPLAY" },
            valid with { Name = QorvAnalyticsEventNames.ContentOpened },
            valid with { Name = QorvAnalyticsEventNames.PlaybackEnded, EndReason = "NORMAL" },
        ];

        Assert.True(QorvAnalyticsWire.TrySerializeEvent(valid, out var json));
        // The comparison fixes the order of the properties as well as their values. A raw string
        // cannot start with a quote right after its delimiter, so the later pieces start with a
        // space that Trim removes.
        Assert.Equal(
            """{"eventId":"G","schemaVersion":"1.0","eventType":"playback_progress","occurredAt":"2026-03-01T08:05:09.042Z","""
            + """ "appSessionId":"G","installationId":"G","appVersion":"1.0","appBuild":1,"testSource":"PRODUCTION",""".Trim()
            + """ "snapshotId":"G","personId":"person_000001","experienceId":"experience_000001","surface":"CONTENT",""".Trim()
            + """ "initiator":"USER","viewId":"G","progressSequence":3,"cumulativeEffectiveWatchMs":5,"positionMs":7}""".Trim(),
            json.Replace(AnyGuid, "G", StringComparison.Ordinal));
        Assert.All(broken, item => Assert.False(QorvAnalyticsWire.TrySerializeEvent(item, out _)));
    }

    [Fact]
    public void The_wire_escapes_only_what_json_demands()
    {
        var item = Progress() with { AppVersion = "1.0\t\"b\"\\\u0001\u001b/+é😀\u2028" };

        Assert.True(QorvAnalyticsWire.TrySerializeEvent(item, out var json));
        Assert.Contains(@"""appVersion"":""1.0\t\""b\""\\\u0001\u001b/+é😀" + "\u2028\"", json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lease_holds_one_owners_oldest_events_until_exactly_those_are_settled()
    {
        queue.Add(Progress() with { OwnerScope = "other" }, Now);
        queue.Add(Progress() with { TestSource = "DISABLED" }, Now);
        Enumerable.Range(0, 51).ToList().ForEach(_ => queue.Add(Progress(), Now));

        var batch = queue.Lease("guest", Now)!;
        var ids = batch.Events.Select(item => item.EventId).ToList();

        Assert.Equal(50, ids.Count);
        // This list has the right length of 50 but repeats one id and lacks the first. It must be
        // refused, and the same lease must stay in force.
        Assert.False(queue.AcknowledgeBatch("guest", batch.BatchId, [.. ids[1..], ids[1]]));
        Assert.Same(batch, queue.Lease("guest", Now));
        Assert.True(queue.AcknowledgeBatch("guest", batch.BatchId, ids));
        // What remains is the event of the other owner and the 51st guest event. A count of 2 also
        // proves that the DISABLED event was never taken in.
        Assert.Equal(2, queue.Count);
        Assert.True(queue.Prune(Now + QorvAnalyticsQueue.RetentionMs + 1));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void The_thousand_and_first_event_pushes_out_the_oldest_and_its_lease_with_it()
    {
        var oldest = Progress();
        queue.Add(oldest, Now);
        var lease = queue.Lease("guest", Now)!;

        Enumerable.Range(0, QorvAnalyticsQueue.MaximumEvents).ToList().ForEach(_ => queue.Add(Progress(), Now));
        var next = queue.Lease("guest", Now)!;
        // Adds an event the queue already holds. If it were taken as new, the full queue would
        // push out its oldest event and the lease with it, so the unchanged lease shows that
        // duplicates are ignored.
        queue.Add(next.Events[0], Now);

        Assert.Equal(QorvAnalyticsQueue.MaximumEvents, queue.Count);
        Assert.NotEqual(lease.BatchId, next.BatchId);
        Assert.DoesNotContain(next.Events, item => item.EventId == oldest.EventId);
        Assert.Same(next, queue.Lease("guest", Now));
    }

    [Fact]
    public void A_damaged_or_oversized_line_costs_no_other_event_nor_the_lease()
    {
        queue.Add(Progress(), Now);
        queue.Add(Progress(), Now);
        var lease = queue.Lease("guest", Now)!;
        // Takes one real event line apart so that only its first field is spoiled: once by 300,000
        // encoded bytes and once by text that is not base64. The other fields stay valid.
        var line = queue.Serialize().Split('\n')[0].Split('|');
        var oversized = string.Join('|', [Convert.ToBase64String(new byte[300_000]), .. line[1..]]);
        var malformed = string.Join('|', ["%%", .. line[1..]]);
        var restored = new QorvAnalyticsQueue();

        // The good lines sit between damaged ones, and the text breaks off in the middle of a
        // line, so a reader that stopped at the first error would lose events or the lease.
        restored.Merge($"L|%|%|%|1\n{malformed}\n{queue.Serialize()}\n{oversized}\nhalf|a|li", Now);

        Assert.Equal(queue.BatchForScope("guest", 9, Now), restored.BatchForScope("guest", 9, Now));
        Assert.Equal(lease.Json, restored.Lease("guest", Now)!.Json);
    }

    /// <summary>
    /// E becomes the id of the batch's only event. A rejection is final only if it says retryable
    /// is false; leaving the field out is not enough. An accepted entry with an extra field is
    /// refused too, and so is an empty answer, which leaves the event unsettled.
    /// </summary>
    [Theory]
    [InlineData("""{"eventId":"E","status":"DUPLICATE","aggregation":"NO_CHANGE"}""", "", true)]
    [InlineData("", """{"eventId":"E","code":"UNKNOWN_SNAPSHOT","retryable":false}""", true)]
    [InlineData("", """{"eventId":"E","code":"UNKNOWN_SNAPSHOT"}""", false)]
    [InlineData("", """{"eventId":"E","code":"UNKNOWN_SNAPSHOT","retryable":true}""", false)]
    [InlineData("""{"eventId":"other","status":"ACCEPTED","aggregation":"APPLIED"}""", "", false)]
    [InlineData("""{"eventId":"E","status":"ACCEPTED","aggregation":"APPLIED","retryable":false}""", "", false)]
    [InlineData("null", "", false)]
    [InlineData("", "", false)]
    [InlineData("{", "", false)]
    public void An_acknowledgement_must_settle_every_event_for_good(string accepted, string rejected, bool isTerminal)
    {
        var batch = QorvAnalyticsBatch.TryCreate(AnyGuid, "guest", [Progress()])!;
        var json = $$"""{"batchId":"{{AnyGuid}}","receivedAt":"2026-03-01T08:05:09Z","accepted":[{{accepted}}],"rejected":[{{rejected}}]}"""
            .Replace("\"E\"", $"\"{batch.Events[0].EventId}\"", StringComparison.Ordinal);

        Assert.Equal(isTerminal, QorvAnalyticsDelivery.TryParseTerminalAck(json, batch, out _, out _));
    }

    [Fact]
    public void The_thirteenth_send_of_a_minute_waits_even_after_a_restart()
    {
        var (before, after) = (new QorvAnalyticsRateGate(), new QorvAnalyticsRateGate());
        Assert.All(Enumerable.Range(0, 12), second => Assert.True(before.TryAcquire(Now + (second * 1000))));

        // Merging at 30 seconds carries over the times of the twelve sends, not just their number,
        // so each still expires at its own moment.
        after.Merge(before.Serialize(), Now + 30_000);

        Assert.False(after.TryAcquire(Now + 59_999));
        // The first send leaves the window exactly 60,000 ms after it was made. The refused try
        // one millisecond earlier must not have taken a place, or eleven sends plus that try would
        // fill the twelve again.
        Assert.True(after.TryAcquire(Now + 60_000));
    }

    /// <summary>
    /// The server's 7 seconds win over the failure count at status 503 but are ignored at status 0,
    /// where eight failures give 300 seconds. A 429 that names no time falls back to the failure
    /// count as well.
    /// </summary>
    [Theory]
    [InlineData(503, 7, 5, 7000)]
    [InlineData(429, 0, 3, 20_000)]
    [InlineData(0, 7, 8, 300_000)]
    public void A_retry_waits_as_told_or_backs_off(int status, int retryAfter, int failures, long delayMs) =>
        Assert.Equal(delayMs, QorvAnalyticsDelivery.RetryDelayMs(status, retryAfter, failures));

    /// <summary>
    /// A valid event from which tests derive others using with. EventId is not set here, and the
    /// queue tests depend on each call giving a different one.
    /// </summary>
    private static QorvAnalyticsEvent Progress() => new()
    {
        Name = QorvAnalyticsEventNames.PlaybackProgress,
        ViewId = AnyGuid,
        SnapshotId = AnyGuid,
        PersonId = "person_000001",
        ExperienceId = "experience_000001",
        Surface = "CONTENT",
        Initiator = "USER",
        AppSessionId = AnyGuid,
        InstallationId = AnyGuid,
        AppVersion = "1.0",
        AppBuild = 1,
        TestSource = "PRODUCTION",
        WatchedMs = 5,
        PositionMs = 7,
        Sequence = 3,
        CreatedAtUnixMs = Now,
        OwnerScope = "guest",
    };
}
