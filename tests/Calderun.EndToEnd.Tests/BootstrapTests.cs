/*
 * Runs the application through the Headset driver and checks how its bootstrap moves between
 * persons, portal and stories when accounts, failures or browsing get in the way. Asynchronous
 * calls go through Host.Run, and Until lets the application go on to a state or condition. Several
 * tests record the submitted intents, which tells a move that was requested from one that was
 * dropped even if the final state is the same.
 */
using Calderun.Core.Application.People;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Scenes;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests;

public sealed class BootstrapTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Signing_out_leaves_a_paid_story(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        app.SignIn();
        app.Open(TinyLibrary.PaidStory);
        // Recording starts only after the story is open, so the intents that led there are not in
        // the list and the exit must be the single entry.
        var intents = RecordIntents(app);

        app.Host.Run(() => app.Scene.Services.Account.SignOutAsync(default));
        app.Until(AppState.PersonActive);

        Assert.Equal([FlowIntent.ExitStory], intents);
    }

    [Fact]
    public void Signing_out_lets_a_free_story_play_on()
    {
        using var app = Headset.Start();
        app.SignIn();
        app.Open(TinyLibrary.Story);

        app.Host.Run(() => app.Scene.Services.Account.SignOutAsync(default));
        // The time is read after signing out, and playback must then gain half a second; the state
        // alone would not show that the story still moves.
        var signedOutAt = app.Scene.Story.Runtime.CurrentTime;
        app.Until(() => app.Scene.Story.Runtime.CurrentTime > signedOutAt + 0.5);

        Assert.Equal(AppState.StoryPlaying, app.Bootstrap.State);
    }

    [Fact]
    public void A_failed_story_is_entered_once_by_a_retry_and_leaving_it_clears_the_status()
    {
        using var app = Headset.Start();
        var status = app.Bootstrap.PlaybackStatus;
        app.GoTo(TinyLibrary.FirstPerson);
        app.Until(() => app.Scene.Portal.Presence.ActualPlaybackRunning);
        // Fail takes the sequence that Enter returned, which ties the failure to this very
        // playback attempt.
        var sequence = status.Enter(ProgressivePlaybackOwner.Vr180, ProgressivePlaybackState.Buffering, app.Host.Time.RealTime);
        status.Fail(ProgressivePlaybackOwner.Vr180, sequence, app.Host.Time.RealTime, "MEDIA_STREAM_INTERNAL", retryable: true);
        var intents = RecordIntents(app);

        // Two requests in a row must lead to a single Meet, as the recorded list shows further
        // down.
        status.RequestRetry();
        status.RequestRetry();
        app.Until(AppState.StoryPlaying);

        status.RequestExit();
        app.Until(AppState.PersonActive);
        Assert.Equal([FlowIntent.Meet, FlowIntent.ExitStory], intents);
        Assert.Equal((ProgressivePlaybackOwner.None, ProgressivePlaybackState.Idle), (status.Current.Owner, status.Current.State));
    }

    [Fact]
    public void A_refused_story_of_another_person_leaves_that_person_in_the_portal()
    {
        using var app = Headset.Start();
        app.GoTo(TinyLibrary.GreenPerson);

        // Nobody has signed in, so the paid story is refused. The call has still moved on to
        // another person by then, whose portal must go on playing.
        Assert.False(app.Host.Run(() => app.Bootstrap.OpenHistoryExperienceAsync(TinyLibrary.PaidStory, default)));

        Assert.NotEqual(TinyLibrary.GreenPerson, app.CurrentPerson.id);
        app.Until(() => app.Scene.Portal.Presence.ActualPlaybackRunning);
    }

    [Fact]
    public void Browsing_drops_intents_and_selections_but_announces_gestures()
    {
        using var app = Headset.Start();
        app.GoTo(TinyLibrary.FirstPerson);
        var intents = RecordIntents(app);
        Assert.True(app.Host.Run(() => app.Bootstrap.SetCatalogBrowseModeAsync(open: true)));

        app.Bootstrap.NextPerson();
        app.Bootstrap.Meet();
        app.Bootstrap.SubmitGesture(new GestureEvent(SpatialGesture.PreviousPerson, default));

        // SelectExperience serves as the predicate, so it is tried on the person's experiences and
        // must return false for each of them.
        Assert.DoesNotContain(app.CurrentPerson.experiences, app.Bootstrap.SelectExperience);
        // The two direct calls leave no intent. The gesture is announced, yet the current person
        // stays the same.
        Assert.Equal([FlowIntent.PreviousPerson], intents);
        Assert.Equal((AppState.PersonActive, TinyLibrary.FirstPerson), (app.Bootstrap.State, app.CurrentPerson.id));
    }

    [Fact]
    public void Portal_viewing_drops_intents_and_ends_when_the_account_changes()
    {
        using var app = Headset.Start();
        var viewing = app.Get<PortalViewingController>();
        var intents = RecordIntents(app);
        Assert.True(viewing.Enter());
        // Entering takes effect over time, so the test waits before trying to move away. The free
        // story is then refused too, which shows that the viewing and not the price is the reason.
        app.Until(() => viewing.CanContinue);

        app.Bootstrap.NextPerson();
        Assert.False(app.Host.Run(() => app.Bootstrap.OpenHistoryExperienceAsync(TinyLibrary.Story, default)));
        app.SignIn();
        app.Until(() => !viewing.IsActive);

        Assert.Empty(intents);
        Assert.Equal(AppState.PersonActive, app.Bootstrap.State);
    }

    [Fact]
    public void Quitting_halfway_between_two_persons_is_quiet()
    {
        using var app = Headset.Start();
        var last = app.Bootstrap.PersonIds[^1];
        // The task is deliberately not awaited: moving the last person to the front and selecting
        // it starts a transition, and the next line needs the application to be still in the
        // middle of it.
        _ = app.Bootstrap.ApplyPersonDisplayOrderAsync(PersonDisplayOrder.FollowingFirst, [last], default, selectFirst: true);
        Assert.Equal(AppState.PersonTransition, app.Bootstrap.State);
        var log = app.Host.LogLines;

        app.Quit();

        Assert.DoesNotContain(log, line => line.Contains("_ERROR", StringComparison.Ordinal));
    }

    private static List<FlowIntent> RecordIntents(Headset app)
    {
        var intents = new List<FlowIntent>();
        // The handler stays attached, so the returned list keeps growing; call this at the point
        // from which intents should count.
        app.Bootstrap.IntentSubmitted += intents.Add;
        return intents;
    }
}
