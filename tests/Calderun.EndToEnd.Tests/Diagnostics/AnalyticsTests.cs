/*
 * Runs the headset application against a test back end and checks which analytics events reach it,
 * in what order and under which owner. A typical test puts a fault on the intake route, drives the
 * scene, moves simulated time on until an event or log line appears, and then reads the back end's
 * events, the queue file or the log. The back end and the data folder outlive a quit, so a second
 * launch finds what the first one stored, and counts of events run across both launches. The
 * helpers at the end do the waiting and pick events out by their surface.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Calderun.Core.Application.Analytics;
using Calderun.Core.Application.Backend;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Scenes;
using Calderun.Testing.Backend;
using Microsoft.AspNetCore.Http;

namespace Calderun.EndToEnd.Tests.Diagnostics;

public class AnalyticsTests
{
    private const string Intake = "POST /v1/analytics/events";

    /// <summary>
    /// Analytics has to be switched on by a test: a headset made without settings falls back to
    /// plain scene settings, which is what the first test relies on.
    /// </summary>
    private static readonly SceneSettings SwitchedOn = new() { Analytics = new(Enabled: true, "AUTOMATED_TEST") };

    [Fact]
    public void As_shipped_nothing_is_recorded_or_sent_and_a_legacy_queue_is_removed()
    {
        using var app = new Headset();
        string[] legacy = ["qorv-analytics-local-v1.queue", "qorv-analytics-local-v1.queue.tmp", "qorv-analytics-local-v2.queue.tmp"];
        // The .bak file shares the prefix of the three legacy names but is not one of them. It has
        // to survive, which shows that the clean-up goes by exact names and not by a pattern.
        foreach (var name in (string[])[.. legacy, "qorv-analytics-local-v2.queue.bak"])
        {
            File.WriteAllText(Path.Combine(app.DataFolder, name), "old");
        }

        app.LaunchToHome();

        Watch(app, TinyLibrary.Story, seconds: 0.5);
        // Without this stretch an empty intake would prove little, because a delayed send might
        // just not have been due yet.
        app.Host.Advance(120, frameSeconds: 1);
        app.Quit();

        Assert.Equal(0, app.Backend.CountRequests(Intake));
        Assert.Equal(
            [Path.Combine(app.DataFolder, "qorv-analytics-local-v2.queue.bak")],
            Directory.GetFileSystemEntries(app.DataFolder, "qorv-analytics*"));
        Assert.False(Directory.Exists(Path.Combine(app.DataFolder, "QorvDebug")));
    }

    [Fact]
    public void The_installation_id_is_read_in_any_form_and_made_afresh_when_damaged()
    {
        using var app = new Headset(SwitchedOn);
        var (path, id) = (Path.Combine(app.DataFolder, "qorv-analytics-installation"), Guid.NewGuid());
        // Format B puts braces round the id, and here its letters are upper case too. The events
        // must carry the plain lower-case form with hyphens, while the file keeps the text it had.
        var stored = id.ToString("B").ToUpperInvariant();
        File.WriteAllText(path, stored);
        app.LaunchToHome();
        HurryUntil(app, () => Types(app).Any());
        Assert.Equal((id.ToString(), stored), ((string?)app.Backend.AnalyticsEvents[^1]["installationId"], File.ReadAllText(path)));

        File.WriteAllText(path, "damaged");
        // Launching again quits the running application first, so the new run is the one that
        // reads the damaged file. The back end keeps the events of both runs, hence the wait for a
        // second session start.
        app.LaunchToHome();
        HurryUntil(app, () => Types(app).Count(type => type == "app_session_started") == 2);

        var made = File.ReadAllText(path);
        // Parsing throws on anything that is not an id, so this line checks the form of the new
        // file as well as its difference from the old id.
        Assert.NotEqual(id, Guid.Parse(made));
        Assert.Equal(made, (string?)app.Backend.AnalyticsEvents[^1]["installationId"]);
    }

    [Fact]
    public void A_viewing_outlasts_a_failing_server_and_a_restart_and_arrives_once_with_its_watch_time()
    {
        using var app = new Headset(SwitchedOn);
        var outage = app.Backend.Faults.Status(Intake, 503);
        app.LaunchToHome();
        // The returned time covers opening, watching and leaving, so it is a ceiling for the watch
        // time reported. The floor of 1900 ms allows 100 ms less than the 2 seconds watched.
        var elapsedMs = Watch(app, TinyLibrary.Story, seconds: 2);
        // A second hit shows that the failed send was tried again before the quit, so the events
        // had met the outage more than once when the application stopped.
        HurryUntil(app, () => outage.Hits >= 2);

        app.Quit();
        outage.Lift();
        app.LaunchToHome();
        HurryUntil(app, () => Types(app).Count(type => type == "app_session_started") == 2);

        var view = StoryEvents(app);
        // Distinct keeps the order of first appearance, so this checks the sequence however many
        // progress events there are: opened, started, progress, progress, ended comes down to the
        // four names.
        Assert.Equal(["content_opened", "playback_started", "playback_progress", "playback_ended"], view.Select(Type).Distinct());
        Assert.All(view, item => Assert.Equal(TinyLibrary.Story, (string?)item["experienceId"]));
        Assert.Equal("USER_EXIT", (string?)view[^1]["endReason"]);
        Assert.InRange((long)view[^1]["cumulativeEffectiveWatchMs"]!, 1900, elapsedMs);
        // Two sessions have started but only the first has ended, so a second end here would mean
        // a duplicate delivery.
        Assert.Single(Types(app), "app_session_ended");
    }

    [Fact]
    public void Events_are_sent_only_while_their_owner_is_the_viewer()
    {
        using var app = new Headset(SwitchedOn);
        var outage = app.Backend.Faults.Status(Intake, 503);
        app.LaunchToHome();
        Watch(app, TinyLibrary.Story, seconds: 0.5);

        app.SignIn();
        // Requests up to this point were made before the sign-in was complete. Skipping that many
        // makes the last request below one that was sent afterwards, and Last throws if there was
        // none.
        var asGuest = app.Backend.CountRequests(Intake);
        outage.Lift();
        HurryUntil(app, () => Types(app).Any());
        // Some event has arrived by now, so the intake works again and the guest's story events
        // are being kept back by ownership, not by the outage.
        Assert.Empty(StoryEvents(app));
        Assert.Contains("Authorization", app.Backend.Requests.Where(request => request.Matches(Intake)).Skip(asGuest).Last().Headers.Keys);

        // Signing out makes the guest the viewer again, which is what releases the story events,
        // this time without credentials.
        app.Host.Run(() => app.Scene.Services.Account.SignOutAsync(default));
        HurryUntil(app, () => StoryEvents(app).Count > 0);
        Assert.DoesNotContain("Authorization", app.Backend.Requests.Last(request => request.Matches(Intake)).Headers.Keys);
    }

    /// <summary>
    /// The first case is a well-formed answer that names no event as accepted or rejected. The
    /// other two have a status that is neither an acknowledgement nor a reason to try again.
    /// </summary>
    [Theory]
    [InlineData(202, """{"accepted":[],"rejected":[]}""", "ACK_INVALID")]
    [InlineData(200, "{}", "HTTP_NONRETRYABLE_200")]
    [InlineData(307, "", "HTTP_NONRETRYABLE_307")]
    public void An_answer_that_settles_nothing_holds_the_owners_events_in_place_of_losing_them(int status, string body, string cause)
    {
        using var app = new Headset(SwitchedOn);
        app.LaunchToHome();
        app.SignIn();
        // The redirect needs a handler of its own because it must carry a target. Preserving the
        // method makes it a 307, and a client that followed it would post the events to
        // /elsewhere, which the last assertion rules out.
        _ = status == 307
            ? app.Backend.Faults.Add(
                Intake, int.MaxValue, (context, _, _) => Results.Redirect("/elsewhere", preserveMethod: true).ExecuteAsync(context))
            : app.Backend.Faults.Answer(Intake, body, status);

        HurryUntil(app, () => app.Host.Logged($"SEND_HELD cause={cause} bodyLogged=false credentialLogged=false").Count > 0);
        app.Quit();

        // The queue is read after the quit, so the lines found are those that a later launch would
        // meet.
        var stored = File.ReadAllLines(Path.Combine(app.DataFolder, "qorv-analytics-v3.queue"));
        // The line must start with H| and end with |1. Its length of 68 leaves 64 characters
        // between those two pairs.
        Assert.Contains(stored, line => line is ['H', '|', .., '|', '1'] && line.Length == 68);
        Assert.Contains(stored, line => line.StartsWith("L|", StringComparison.Ordinal));
        Assert.Equal(0, app.Backend.CountRequests("/elsewhere"));
    }

    [Fact]
    public void An_answer_too_long_to_read_keeps_its_status_so_a_busy_server_is_asked_again()
    {
        using var app = new Headset(SwitchedOn);
        var tooLong = new string(' ', QorvAnalyticsDelivery.MaximumAckCharacters + 1);
        // The two faults are used in turn: 503 answers the first two requests and is then spent,
        // so the third meets the 500. Both bodies are one character over the limit, so only the
        // status can tell a retry from a hold.
        var busy = app.Backend.Faults.Answer(Intake, tooLong, 503, times: 2);
        app.Backend.Faults.Answer(Intake, tooLong, 500);
        app.LaunchToHome();

        HurryUntil(app, () => app.Host.Logged("SEND_HELD").Count > 0);

        Assert.Equal(2, busy.Hits);
        // The space after 500 closes the cause, so a longer cause with the same beginning would
        // not match.
        Assert.Single(app.Host.Logged("SEND_HELD cause=HTTP_NONRETRYABLE_500 "));
    }

    [Fact]
    public void A_pause_ends_an_attempt_on_its_way_without_holding_its_owner()
    {
        using var app = new Headset(SwitchedOn);
        app.LaunchToHome();

        // An origin with a path takes no request, so an attempt that went on to its send could only hold the owner.
        app.Scene.Services.Account.ConfigureForAuthoring(
            ProductionOrigins.Default.Account + "/v1/", "", "", "", "", "", "", allowDevelopmentFixture: false);
        var stored = Path.Combine(app.DataFolder, "qorv-analytics-v3.queue");
        bool Stored(string kind) => File.Exists(stored) && File.ReadAllLines(stored).Any(line => line.StartsWith(kind, StringComparison.Ordinal));

        // The lease is written before the rate slot and the send, so the pause comes while the attempt is on its way.
        app.Until(() => Stored("L|"));
        app.Host.SetPaused(true);
        app.Until(() => Stored("R|"));
        // Leaves time for a late hold to be logged before the log is found empty.
        app.Host.StepFor(1);
        Assert.Empty(app.Host.Logged("SEND_HELD"));

        app.Host.SetPaused(false);
        // This is the counter-check: once an attempt runs to its send, the same configuration does
        // hold the owner. The empty log above was therefore due to the pause.
        HurryUntil(app, () => app.Host.Logged("SEND_HELD").Count > 0);
        Assert.Single(app.Host.Logged("SEND_HELD cause=CONFIG_INVALID "));
    }

    [Fact]
    public void Portal_viewing_leaves_no_analytics_and_closes_the_portal_view_without_a_trace()
    {
        using var app = new Headset(SwitchedOn);
        app.LaunchToHome();
        HurryUntil(app, () => PortalEvents(app).Any(item => Type(item) == "playback_started"));
        // The portal view that is open when portal viewing begins. It must stop without an end
        // event, so its id is noted while it can still be found.
        var suspended = (string?)PortalEvents(app)[0]["viewId"];
        var viewing = app.Get<PortalViewingController>();

        Assert.True(viewing.Enter());
        var entered = app.Host.Clock.GetUtcNow();
        app.Until(() => viewing.CanContinue);
        app.Host.Advance(2);
        viewing.Exit();
        app.Until(() => !viewing.IsActive);
        // Both comparisons below are strict, so events at the very moment of entering or leaving
        // are allowed. The millisecond taken off also allows for a leaving stamp cut to whole
        // milliseconds.
        var left = app.Host.Clock.GetUtcNow().AddMilliseconds(-1);
        app.UntilHome();
        Watch(app, TinyLibrary.Story, seconds: 0.5);
        HurryUntil(app, () => StoryEvents(app).Any(item => Type(item) == "playback_ended"));

        Assert.Single(StoryEvents(app), item => Type(item) == "playback_started");
        // Groups event types by view. Events without a view, such as those of the session, are
        // left out, and each view that ended must also have started.
        var views = app.Backend.AnalyticsEvents.Where(item => item["viewId"] is not null).ToLookup(item => (string?)item["viewId"], Type);
        Assert.All(views.Where(view => view.Contains("playback_ended")), view => Assert.Contains("playback_started", view));
        Assert.DoesNotContain("playback_ended", views[suspended]);
        Assert.DoesNotContain(
            app.Backend.AnalyticsEvents, item => DateTimeOffset.Parse((string)item["occurredAt"]!, CultureInfo.InvariantCulture) is var at
                && at > entered && at < left);
    }

    [Fact]
    public void A_server_that_asks_for_a_retry_each_second_gets_no_more_than_twelve_sends_a_minute()
    {
        using var app = new Headset(SwitchedOn);
        var busy = app.Backend.Faults.Status(Intake, 503, retryAfterSeconds: 1);
        app.LaunchToHome();
        var sentAt = new List<double>();
        var until = app.Host.Time.RealTime + 140;

        HurryUntil(app, () =>
        {
            // Adds the present time once for each request not yet noted: with five requests
            // counted and three times in the list, two are added.
            sentAt.AddRange(Enumerable.Repeat(app.Host.Time.RealTime, app.Backend.CountRequests(Intake) - sentAt.Count));
            return app.Host.Time.RealTime > until;
        });
        busy.Lift();
        HurryUntil(app, () => Types(app).Contains("app_session_started"));

        // Each send is seen a little after it left, so the thirteenth may seem a little less than a minute after the first.
        Assert.All(sentAt.Zip(sentAt.Skip(12)), pair => Assert.True(pair.Second - pair.First > 50));
        // Thirteen sends are the least that give the check above a pair to compare, since it would
        // pass on an empty list. The 140 seconds touch at most three one-minute windows, and 3
        // times 12 is 36.
        Assert.InRange(sentAt.Count, 13, 36);
    }

    [Fact]
    public void The_background_ends_the_view_and_the_session_and_the_story_resumes_as_a_new_view()
    {
        using var app = new Headset(SwitchedOn with { Player = VideoPlayerKind.Engine });
        app.LaunchToHome();
        var story = app.Scene.Story.Runtime;
        app.Open(TinyLibrary.Story);
        app.Until(() => story is { ActualPlaybackRunning: true, CurrentTime: > 0.5 });

        app.Host.SetPaused(true);
        // One frame passes while paused, so that the application runs in the background before it
        // is resumed.
        app.Host.Step();
        app.Host.SetPaused(false);
        app.Until(AppState.PersonActive);
        HurryUntil(app, () => StoryEvents(app).Any(item => (string?)item["endReason"] == "COMPLETED"));

        var ends = StoryEvents(app).FindAll(item => Type(item) == "playback_ended");
        Assert.Equal(["APP_BACKGROUNDED", "COMPLETED"], ends.Select(item => (string?)item["endReason"]));
        Assert.Distinct(ends.Select(item => (string?)item["viewId"]));
        Assert.Distinct(ends.Select(item => (string?)item["appSessionId"]));
        // The resumed story gets a new view and a new session, but it does not count as opened
        // again.
        Assert.Single(Types(app), "content_opened");
        Assert.Single(app.Backend.AnalyticsEvents, item => (string?)item["endReason"] == "BACKGROUNDED");
    }

    [Fact]
    public void Signing_in_during_a_story_ends_its_view_and_the_guests_session_there_and_then()
    {
        using var app = new Headset(SwitchedOn);
        app.LaunchToHome();
        var story = app.Scene.Story.Runtime;
        app.Open(TinyLibrary.Story);
        app.Until(() => story is { ActualPlaybackRunning: true, CurrentTime: > 0.5 });

        app.SignIn();
        var signedIn = app.Host.Clock.GetUtcNow();
        // Puts a gap between signing in and leaving the story. A view ended only by the exit would
        // be stamped after the sign-in time and fail the last assertion.
        app.Host.Advance(2);
        app.Bootstrap.ExitStory();
        app.Until(AppState.PersonActive);
        // The view and session under test belong to the guest, so their events arrive only once
        // the guest is the viewer again.
        app.Host.Run(() => app.Scene.Services.Account.SignOutAsync(default));
        HurryUntil(app, () => Types(app).Count(type => type == "app_session_started") == 2);

        var ended = StoryEvents(app).Single(item => Type(item) == "playback_ended");
        var sessionEnded = app.Backend.AnalyticsEvents.Single(item => Type(item) == "app_session_ended");
        Assert.Equal(("USER_EXIT", "NORMAL"), ((string?)ended["endReason"], (string?)sessionEnded["endReason"]));
        Assert.Equal((string?)ended["appSessionId"], (string?)sessionEnded["appSessionId"]);
        Assert.True(DateTimeOffset.Parse((string)ended["occurredAt"]!, CultureInfo.InvariantCulture) <= signedIn);
    }

    [Fact]
    public void A_watched_portal_is_a_view_that_ends_with_the_next_person_while_the_session_beats_each_minute()
    {
        using var app = new Headset(SwitchedOn);
        app.LaunchToHome();
        // Read before moving on, because the ended view must name the person who was left, not the
        // one now shown.
        var person = app.CurrentPerson.id;
        HurryUntil(app, () => Types(app).Contains("app_session_heartbeat"));

        app.Bootstrap.NextPerson();
        HurryUntil(app, () => Types(app).Contains("playback_ended"));

        var ended = app.Backend.AnalyticsEvents.Single(item => Type(item) == "playback_ended");
        Assert.Equal((person, "PORTAL"), ((string?)ended["personId"], (string?)ended["surface"]));
        Assert.True((long)ended["cumulativeEffectiveWatchMs"]! > 0);
    }

    /// <summary>Opens a story as the history does, watches it for that long, and leaves. Returns how long all of that took.</summary>
    private static long Watch(Headset app, string experienceId, double seconds)
    {
        var (start, watched) = (app.Host.Time.RealTime, 0.0);
        app.Open(experienceId);
        var lastFrame = app.Host.Time.RealTime;
        app.Until(() =>
        {
            // Counts only frames in which the video really runs. A frame from 10.0 to 10.1 adds
            // 0.1 while playing and nothing while the story is still loading.
            watched += app.Scene.Story.Runtime.ActualPlaybackRunning ? app.Host.Time.RealTime - lastFrame : 0;
            lastFrame = app.Host.Time.RealTime;
            return watched >= seconds;
        });
        app.Bootstrap.ExitStory();
        // Measured before the wait for the home state, so the way back does not raise the ceiling
        // that callers compare with.
        var elapsed = app.Host.Time.RealTime - start;
        app.Until(AppState.PersonActive);
        return (long)(elapsed * 1000);
    }

    /// <summary>
    /// The condition steps a frame of 0.1 seconds before it looks, so each check moves simulated
    /// time on and long delays pass in few checks. The caller's condition runs once per check,
    /// which lets it gather data as well.
    /// </summary>
    private static void HurryUntil(Headset app, Func<bool> condition) => app.Until(() =>
    {
        app.Host.Step(frameSeconds: 0.1);
        return condition();
    });

    /// <summary>
    /// Gives null when the event has no such field, so comparisons just fail to match.
    /// </summary>
    private static string? Type(JsonNode item) => (string?)item["eventType"];

    private static IEnumerable<string?> Types(Headset app) => app.Backend.AnalyticsEvents.Select(Type);

    private static List<JsonNode> PortalEvents(Headset app) =>
        [.. app.Backend.AnalyticsEvents.Where(item => (string?)item["surface"] == "PORTAL")];

    /// <summary>
    /// Builds a new list on each call, in the back end's order. Inside a wait it must be called
    /// again to see later arrivals.
    /// </summary>
    private static List<JsonNode> StoryEvents(Headset app) =>
        [.. app.Backend.AnalyticsEvents.Where(item => (string?)item["surface"] == "CONTENT")];
}
