/*
 * Tracks one application session at a time and feeds its events to the store. Begin opens a
 * session with a new id and the owner of that moment, BeatWhenDue adds a heartbeat each time the
 * interval has passed, and End closes it. These and outside callers all go through Enqueue, which
 * stamps the common fields and drops events during portal viewing. The sender reads OwnerScope and
 * CurrentScope to tell whether the owner has changed since the session began.
 */
using System.Security.Cryptography;
using System.Text;
using Calderun.Core.Application.Analytics;
using Calderun.Runtime.Account;
using Calderun.Runtime.Headset.App;

namespace Calderun.Runtime.Headset.Diagnostics.Analytics;

/// <summary>The application session that events belong to. It stamps each event with who and what made it, and queues it.</summary>
internal sealed class AnalyticsSession(
    CalderunBootstrap bootstrap, QuestAccountSessionRuntime? account, AnalyticsStore store, QorvAnalyticsNetworkPolicy policy)
{
    public const string GuestScope = "guest";
    public const string FixtureScope = "development-fixture";

    private const long HeartbeatIntervalMs = 60_000;

    private int heartbeatSequence;
    private long nextHeartbeatMs;

    public bool IsOpen { get; private set; }

    /// <summary>
    /// Kept after End, so events queued between sessions still carry the last session's id.
    /// </summary>
    public string Id { get; private set; } = "";

    /// <summary>The owner under whom this session began.</summary>
    public string OwnerScope { get; private set; } = "";

    /// <summary>The owner right now. An account appears only as a hash that means nothing on another installation.</summary>
    public string CurrentScope => account is not { IsSignedIn: true, Session: { } session } ? GuestScope
        : session.IsDevelopmentFixture ? FixtureScope
        : string.IsNullOrWhiteSpace(session.AccountId) ? GuestScope
        : Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(store.InstallationId), Encoding.UTF8.GetBytes(session.AccountId)));

    /// <summary>
    /// Seconds since start turned into whole milliseconds, 12.5 giving 12500. It serves intervals
    /// only; events are stamped with the store's UTC time.
    /// </summary>
    public long MonotonicMs => (long)(bootstrap.Host.Time.RealTime * 1000);

    public void Begin()
    {
        (IsOpen, Id, OwnerScope) = (true, Guid.NewGuid().ToString(), CurrentScope);
        (heartbeatSequence, nextHeartbeatMs) = (0, MonotonicMs + HeartbeatIntervalMs);
        Enqueue(NewSessionEvent(QorvAnalyticsEventNames.AppSessionStarted));
    }

    public void End(string reason)
    {
        if (IsOpen)
        {
            // Closed first, so a second End adds nothing. The closing event is still queued, as
            // Enqueue does not look at IsOpen.
            IsOpen = false;
            Enqueue(NewSessionEvent(QorvAnalyticsEventNames.AppSessionEnded) with { EndReason = reason });
        }
    }

    public void BeatWhenDue()
    {
        if (IsOpen && MonotonicMs >= nextHeartbeatMs)
        {
            // Counted from now and not from the missed time, so a long pause yields one beat: due
            // at 60000 but called at 200000, the next is due at 260000.
            nextHeartbeatMs = MonotonicMs + HeartbeatIntervalMs;
            // The number rises even if Enqueue drops the event, so portal viewing leaves a gap in
            // the sequence.
            Enqueue(NewSessionEvent(QorvAnalyticsEventNames.AppSessionHeartbeat) with { Sequence = ++heartbeatSequence });
        }
    }

    public void Enqueue(IReadOnlyList<QorvAnalyticsEvent> events)
    {
        foreach (var item in events)
        {
            Enqueue(item);
        }
    }

    /// <summary>Queues an event, except during portal viewing, which leaves no analytics.</summary>
    public void Enqueue(QorvAnalyticsEvent? item)
    {
        if (item is null || bootstrap.IsPortalViewing)
        {
            return;
        }

        var host = bootstrap.Host;
        // Stamps a copy and leaves the caller's event as it was. An event that names its own
        // session keeps it, and a build number of 0 becomes 1. OwnerScope is not filled in here,
        // so the caller must set it.
        store.Add(item with
        {
            CreatedAtUnixMs = store.UtcMs,
            AppSessionId = item.AppSessionId.Length > 0 ? item.AppSessionId : Id,
            InstallationId = store.InstallationId,
            AppVersion = host.Package.Version,
            AppBuild = Math.Max(1, host.Package.Build),
            TestSource = policy.TestSource,
            Development = host.IsDevelopmentBuild,
        });
    }

    /// <summary>
    /// Uses the owner from Begin, so a session's end is booked to whoever started it, even after a
    /// change of account.
    /// </summary>
    private QorvAnalyticsEvent NewSessionEvent(string name) => new() { Name = name, OwnerScope = OwnerScope };
}
