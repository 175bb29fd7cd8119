/*
 * Follows one view from opening through its first frame and its samples to its end, and returns
 * the events that each step causes. Begin closes the view before it and stores a context, which
 * New copies into each event with a fresh id and the next sequence number. Nothing here locks, so
 * calls must not overlap. The events leave without creation time, installation, version, build or
 * test source, which the wire check demands, so the caller has to fill these in.
 */
namespace Calderun.Core.Application.Analytics;

/// <summary>Turns one view at a time into events, and counts the time really watched. Times are monotonic milliseconds.</summary>
public sealed class QorvAnalyticsViewTracker
{
    /// <summary>
    /// A longer gap between two samples counts as this much: eligible samples at 1000 and 9000
    /// credit 2000, not 8000.
    /// </summary>
    private const long LongestCreditedGapMs = 2000;
    private const long ProgressIntervalMs = 15_000;

    /// <summary>What every event of the open view has in common.</summary>
    private QorvAnalyticsEvent? view;
    private long lastSampleMs;
    private long lastProgressWatchedMs;
    private bool lastEligible;
    private bool started;
    private int sequence;

    public bool IsOpen => view is not null;

    public string ViewId => view?.ViewId ?? "";

    public string PersonId => view?.PersonId ?? "";

    public long WatchedMs { get; private set; }

    /// <summary>
    /// The order matters: ResumeContent closes the old view and sets the new one, which New then
    /// copies. Only the copy loses its ViewId, as the wire format refuses content_opened with one.
    /// It takes sequence 1, so playback_started gets 2. A blank id returns early and leaves the
    /// current view open.
    /// </summary>
    public IReadOnlyList<QorvAnalyticsEvent> Open(
        string experienceId, long monotonicMs, string snapshotId, string personId, string ownerScope, string appSessionId) =>
        string.IsNullOrWhiteSpace(experienceId)
            ? []
            : [
                .. ResumeContent(experienceId, monotonicMs, snapshotId, personId, ownerScope, appSessionId),
                New(QorvAnalyticsEventNames.ContentOpened) with { ViewId = "" },
            ];

    public IReadOnlyList<QorvAnalyticsEvent> OpenPortal(
        string personId, long monotonicMs, string snapshotId, string ownerScope, string appSessionId) =>
        string.IsNullOrWhiteSpace(personId)
            ? []
            : Begin(
                monotonicMs,
                Context(snapshotId, personId, ownerScope, appSessionId) with { Surface = "PORTAL", Initiator = "AUTOPLAY" });

    /// <summary>Opens a new view of a story that the viewer had opened before the application went to the background.</summary>
    public IReadOnlyList<QorvAnalyticsEvent> ResumeContent(
        string experienceId, long monotonicMs, string snapshotId, string personId, string ownerScope, string appSessionId) => Begin(
        monotonicMs,
        Context(snapshotId, personId, ownerScope, appSessionId) with
        {
            ExperienceId = experienceId,
            Surface = "CONTENT",
            Initiator = "USER",
        });

    public QorvAnalyticsEvent? VisibleFirstFrame(long monotonicMs)
    {
        if (!IsOpen || started)
        {
            return null;
        }

        (lastSampleMs, lastEligible, started) = (monotonicMs, false, true);
        return New(QorvAnalyticsEventNames.PlaybackStarted);
    }

    /// <summary>Credits the stretch since the last sample if the viewer was watching then, and reports progress when it is due.</summary>
    public QorvAnalyticsEvent? Sample(long monotonicMs, bool eligible, long positionMs)
    {
        if (!started)
        {
            return null;
        }

        // The state at the previous sample decides, not the one passed in now. A clock that steps
        // back credits 0.
        WatchedMs += lastEligible ? Math.Clamp(monotonicMs - lastSampleMs, 0, LongestCreditedGapMs) : 0;
        var stretchEnded = lastEligible && !eligible;
        (lastSampleMs, lastEligible) = (monotonicMs, eligible);

        var unreported = WatchedMs - lastProgressWatchedMs;
        // Progress is due after 15 000 unreported milliseconds, or sooner when watching stops, but
        // not without newly watched time.
        if (unreported <= 0 || (unreported < ProgressIntervalMs && !stretchEnded))
        {
            return null;
        }

        lastProgressWatchedMs = WatchedMs;
        return New(QorvAnalyticsEventNames.PlaybackProgress, positionMs);
    }

    /// <summary>Ends the open view. One that never showed a frame ends without an event.</summary>
    public IReadOnlyList<QorvAnalyticsEvent> End(long monotonicMs, long positionMs, string reason)
    {
        var events = new List<QorvAnalyticsEvent>();
        // A last ineligible sample credits the open stretch and reports what is left, so that
        // progress comes before playback_ended.
        if (Sample(monotonicMs, eligible: false, positionMs) is { } progress)
        {
            events.Add(progress);
        }

        if (started)
        {
            events.Add(New(QorvAnalyticsEventNames.PlaybackEnded, positionMs) with { EndReason = reason });
        }

        (view, started) = (null, false);
        return events;
    }

    private static QorvAnalyticsEvent Context(string snapshotId, string personId, string ownerScope, string appSessionId) => new()
    {
        ViewId = Guid.NewGuid().ToString(),
        SnapshotId = snapshotId,
        PersonId = personId,
        OwnerScope = ownerScope,
        AppSessionId = appSessionId,
    };

    private IReadOnlyList<QorvAnalyticsEvent> Begin(long monotonicMs, QorvAnalyticsEvent context)
    {
        // This must come before the reset, because the closing events still need the old view, its
        // watched time and its sequence.
        var closing = End(monotonicMs, positionMs: 0, AnalyticsEndReasons.ContentChanged);
        (view, WatchedMs, lastProgressWatchedMs, sequence) = (context, 0, 0, 0);
        return closing;
    }

    /// <summary>
    /// Needs an open view: callers have just begun one, or check IsOpen or started, which is true
    /// only while a view is set.
    /// </summary>
    private QorvAnalyticsEvent New(string name, long positionMs = 0) => view! with
    {
        EventId = Guid.NewGuid().ToString(),
        Name = name,
        WatchedMs = WatchedMs,
        PositionMs = Math.Max(0, positionMs),
        Sequence = ++sequence,
    };
}

/// <summary>Decides whether a view may resume after the background.</summary>
public static class QorvAnalyticsPresentationPolicy
{
    /// <summary>
    /// A frame number equal to the one at backgrounding is still the old picture, and a negative
    /// one is no frame. With 120 before, 120 fails, while 121 or a restarted 3 passes.
    /// </summary>
    public static bool HasFreshPresentedFrame(bool visibleAndPlaying, long frameAtBackground, long currentFrame) =>
        visibleAndPlaying && currentFrame >= 0 && currentFrame != frameAtBackground;
}
