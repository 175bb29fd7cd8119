namespace Calderun.Core.Application.Analytics;

/// <summary>One analytics event of any kind. It is immutable, so the queue, a batch and a writer can share it between threads.</summary>
public sealed record QorvAnalyticsEvent
{
    public string EventId { get; init; } = Guid.NewGuid().ToString();

    public string Name { get; init; } = "";

    public string ViewId { get; init; } = "";

    public string SnapshotId { get; init; } = "";

    public string PersonId { get; init; } = "";

    public string ExperienceId { get; init; } = "";

    public string Surface { get; init; } = "";

    public string Initiator { get; init; } = "";

    public string AppSessionId { get; init; } = "";

    public string InstallationId { get; init; } = "";

    public string AppVersion { get; init; } = "";

    public int AppBuild { get; init; }

    public string TestSource { get; init; } = "";

    /// <summary>The time really watched in this view so far.</summary>
    public long WatchedMs { get; init; }

    public long PositionMs { get; init; }

    /// <summary>Counts the events of a view, or the heartbeats of a session.</summary>
    public int Sequence { get; init; }

    public string EndReason { get; init; } = "";

    public long CreatedAtUnixMs { get; init; }

    /// <summary>Stored, never sent.</summary>
    public bool Development { get; init; }

    /// <summary>Whose event this is: a guest's, or an account's under a keyed hash. Stored, never sent.</summary>
    public string OwnerScope { get; init; } = "";
}

/// <summary>The event types of the wire format.</summary>
public static class QorvAnalyticsEventNames
{
    public const string AppSessionStarted = "app_session_started";
    public const string AppSessionHeartbeat = "app_session_heartbeat";
    public const string AppSessionEnded = "app_session_ended";
    public const string ContentOpened = "content_opened";
    public const string PlaybackStarted = "playback_started";
    public const string PlaybackProgress = "playback_progress";
    public const string PlaybackEnded = "playback_ended";
}

/// <summary>Why a view or a session ended.</summary>
public static class AnalyticsEndReasons
{
    public const string Completed = "COMPLETED";
    public const string ContentChanged = "CONTENT_CHANGED";
    public const string AppBackgrounded = "APP_BACKGROUNDED";
    public const string UserExit = "USER_EXIT";
    public const string Error = "ERROR";
    public const string SessionNormal = "NORMAL";
    public const string SessionBackgrounded = "BACKGROUNDED";
}
