/*
 * Checks how the flow moves between persons and takes in refreshed catalogues. Tests adjust the
 * rig's Manifest, start the flow, then send intents, filters or display orders and compare the
 * person, the selection and the ports. Ids follow the sample content, so person "b" owns "b1" and
 * "b2". Catalogues published through the rig wait until the flow handles a later intent, so
 * several tests publish first and send an intent next. Failing, hanging and cancelled port calls
 * are used to show that a move still ends at a complete meeting.
 */
using Calderun.Core.Application.People;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Flow;

public sealed class FlowNavigationTests : IDisposable
{
    private readonly FlowRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task Steps_wrap_around_skip_broken_persons_and_select_the_spotlight()
    {
        // This value makes "b" unusable, so the step from "a" goes to "c" and reports one error.
        rig.Manifest.persons[1].presenceMode = "HOLOGRAM";
        rig.Manifest.persons[2].overview.spotlightExperienceId = "c2";
        await rig.StartAsync();

        await rig.SendAsync(FlowIntent.NextPerson);
        rig.AssertMeeting("c");
        // Skipping "b" adds no transition of its own; the whole step passes through
        // PersonTransition once.
        Assert.Equal([AppState.PersonTransition, AppState.PersonActive], rig.States);
        Assert.Equal("c2", rig.Flow.SelectedExperienceId);
        Assert.Single(rig.Errors);

        // A gesture leads to the same step as the intent. From "c", the last person, it wraps to
        // "a", and the previous step wraps back.
        await rig.Flow.HandleGestureAsync(new GestureEvent(SpatialGesture.NextPerson, default), default);
        rig.AssertMeeting("a");
        await rig.SendAsync(FlowIntent.PreviousPerson);
        rig.AssertMeeting("c");
    }

    [Fact]
    public async Task A_meet_enters_the_spotlight_the_overview_shows_and_never_an_unpublished_one()
    {
        rig.Manifest.persons[0].experiences[0].publicationState = ExperiencePublicationStates.Unpublished;
        rig.Manifest.persons[1].overview.orderedExperienceIds = ["b2", "b1"];
        // Without a spotlight the first entry of orderedExperienceIds is selected, here "b2", not
        // the first in the experiences list.
        rig.Manifest.persons[1].overview.spotlightExperienceId = "";
        await rig.StartAsync();
        Assert.Equal("a2", rig.Flow.SelectedExperienceId);

        await rig.SendAsync(FlowIntent.NextPerson);
        Assert.Equal("b2", rig.Flow.SelectedExperienceId);

        await rig.SendAsync(FlowIntent.PreviousPerson);
        await rig.SendAsync(FlowIntent.Meet);
        rig.AssertPlaying("a2");
    }

    [Fact]
    public async Task A_step_with_nobody_else_to_show_changes_nothing()
    {
        // The replacement has to come before StartAsync, because the flow loads its catalogue
        // there.
        rig.Manifest = SampleContent.Manifest("a");
        await rig.StartAsync();

        await rig.SendAsync(FlowIntent.NextPerson);

        Assert.Empty(rig.Calls);
        Assert.Empty(rig.States);
    }

    [Theory]
    [InlineData("card hide")]
    [InlineData("portal hide")]
    [InlineData("card show")]
    public async Task Every_way_of_changing_person_survives_a_failing_port(string call)
    {
        await rig.StartAsync();
        (Func<Task> Change, string PersonId)[] changes =
        [
            (() => rig.SendAsync(FlowIntent.NextPerson), "b"),
            (() => rig.Flow.ApplyPersonDisplayOrderAsync(PersonDisplayOrder.FollowingFirst, ["c"], default, selectFirst: true), "c"),
            (() => rig.Flow.ApplyPersonNavigationFilterAsync(["a"], default), "a"),
        ];

        // The changes run on one flow, each from where the last one ended: a to b, b to c, c to a.
        // Each therefore really moves and makes the call that is set to fail.
        foreach (var (change, personId) in changes)
        {
            rig.Forget();
            var failure = rig.Fail(call);
            await change();
            // A failed call has no effect in the rig. After a failed "card show" the right card
            // can appear only if the flow asks for it again.
            rig.AssertMeeting(personId);
            Assert.Equal(personId + "1", rig.Flow.SelectedExperienceId);
            // The failure is reported once and as the same exception object, while the change
            // itself does not throw.
            Assert.Equal([failure], rig.Errors);
        }
    }

    [Theory]
    [InlineData("card hide")]
    [InlineData("portal hide")]
    [InlineData("card show")]
    public async Task A_move_that_its_caller_cancels_halfway_still_ends_at_a_person(string call)
    {
        await rig.StartAsync();
        (Func<CancellationToken, Task> Move, string PersonId)[] moves =
        [
            (token => rig.Flow.ApplyPersonDisplayOrderAsync(PersonDisplayOrder.FollowingFirst, ["c"], token, selectFirst: true), "c"),
            (token => rig.Flow.ApplyPersonNavigationFilterAsync(["a"], token), "a"),
            (token => rig.Flow.OpenHistoryExperienceAsync("b2", token), "b"),
        ];

        foreach (var (move, personId) in moves)
        {
            using var caller = new CancellationTokenSource();
            // The move stops inside this call until the token is cancelled, which places the
            // cancellation halfway through.
            rig.Hang(call);
            var moving = move(caller.Token);
            await caller.CancelAsync();

            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => moving);
            rig.AssertMeeting(personId);
            Assert.Equal(personId + "1", rig.Flow.SelectedExperienceId);
            // Cancellation reaches the caller as an exception and must not also be raised as a
            // recoverable error. Errors is not cleared between moves, so this covers the earlier
            // ones too.
            Assert.Empty(rig.Errors);
        }
    }

    [Fact]
    public async Task A_step_from_a_hidden_person_that_finds_nobody_stays_with_them()
    {
        rig.Manifest.persons[2].overview.username = "";
        await rig.StartAsync();
        await rig.Flow.ApplyPersonNavigationFilterAsync(["a", "c"], default);
        // Renaming the current person takes them out of the filter [a, c]. The only candidate left
        // is "c", whose blank username rules them out, so the step has nowhere to go.
        rig.Manifest.persons[0].id = "hidden";

        await rig.SendAsync(FlowIntent.NextPerson);

        Assert.Same(rig.Manifest.persons[0], rig.Flow.CurrentPerson);
        Assert.Single(rig.Errors);
    }

    [Fact]
    public async Task Intents_wait_for_one_another()
    {
        await rig.StartAsync();
        // Holds the first step inside "card show". The behaviour is used up by that call, so the
        // second step is not held.
        var cardShown = new TaskCompletionSource();
        rig.On("card show", _ => cardShown.Task);

        var steps = Task.WhenAll(rig.SendAsync(FlowIntent.NextPerson), rig.SendAsync(FlowIntent.NextPerson));
        // Both steps have been sent, yet the flow is still at "b". Overlapping steps could lose
        // one; ending at "c" shows that both ran in turn.
        Assert.Equal((AppState.PersonTransition, "b"), (rig.Flow.State, rig.Flow.CurrentPerson!.id));
        cardShown.SetResult();
        await steps;

        rig.AssertMeeting("c");
    }

    [Fact]
    public async Task A_filter_limits_the_steps_and_is_refused_when_it_leaves_nobody_to_show()
    {
        rig.Manifest = SampleContent.Manifest("a", "b", "c", "broken");
        rig.Manifest.persons[3].overview.username = "";
        await rig.StartAsync();

        Assert.True(await rig.Flow.ApplyPersonNavigationFilterAsync(["a", "c"], default));
        // The current person "a" passes the new filter, so applying it causes no move.
        Assert.Empty(rig.States);
        await rig.SendAsync(FlowIntent.NextPerson);
        rig.AssertMeeting("c");

        Assert.False(await rig.Flow.ApplyPersonNavigationFilterAsync(["broken"], default));
        rig.AssertMeeting("c");
        // The expected count covers the catalogue's four persons, "broken" included, not the two
        // of the filter accepted earlier.
        Assert.Equal(4, rig.Flow.NavigationCount);
    }

    [Fact]
    public async Task Only_the_newest_refresh_is_installed_and_only_with_the_next_intent()
    {
        // An empty dictionary still counts as metadata being present; null does not.
        rig.Discovery = new Dictionary<string, DateTimeOffset?>();
        await rig.StartAsync();
        await rig.SendAsync(FlowIntent.NextPerson);
        var newest = SampleContent.Manifest("d", "b");
        newest.snapshotVersion = 3;

        rig.Publish(SampleContent.Manifest("x"));
        rig.Publish(newest);
        // Publishing alone changes nothing. The next intent installs the last published catalogue,
        // and "x" is never shown.
        Assert.Equal((1, true), (rig.Flow.CatalogSnapshotVersion, rig.Flow.HasDiscoveryMetadata));
        await rig.SendAsync(FlowIntent.SelectExperience);

        Assert.Equal((3, false), (rig.Flow.CatalogSnapshotVersion, rig.Flow.HasDiscoveryMetadata));
        // The person is found again by id, although "b" is now a different object beside a new
        // neighbour.
        Assert.Same(newest.persons[1], rig.Flow.CurrentPerson);
        rig.AssertMeeting("b");
    }

    /// <summary>
    /// No persons at all fails the envelope check. Two empty persons pass it but fail the check for
    /// someone to display.
    /// </summary>
    [Theory]
    [InlineData(0, "Refreshed Catalog envelope is unavailable.")]
    [InlineData(2, "Refreshed Catalog has no displayable Person.")]
    public async Task An_unusable_refresh_is_reported_and_the_intent_runs_on_the_old_catalogue(int persons, string message)
    {
        await rig.StartAsync();

        rig.Publish(new() { snapshotVersion = 2, persons = [.. Enumerable.Range(0, persons).Select(_ => new PersonDefinition())] });
        await rig.SendAsync(FlowIntent.NextPerson);

        rig.AssertMeeting("b");
        Assert.Equal((1, message), (rig.Flow.CatalogSnapshotVersion, rig.Errors[^1].Message));
    }

    [Theory]
    [InlineData("kept", "a2")]
    [InlineData("removed", "a1")]
    [InlineData("unpublished", "a1")]
    public async Task A_refresh_just_before_a_meet_keeps_the_chosen_story_only_if_the_overview_still_offers_it(
        string change, string played)
    {
        await rig.StartAsync();
        // "b2" belongs to another person, so it cannot be selected while "a" is on show.
        Assert.False(rig.Flow.SelectExperience("b2"));
        Assert.True(rig.Flow.SelectExperience("a2"));
        var refreshed = SampleContent.Manifest("b", "a");
        var chosen = refreshed.persons[1].experiences.Single(experience => experience.id == "a2");
        // "kept" matches no case and leaves the refreshed catalogue as built.
        switch (change)
        {
            case "removed":
                refreshed.persons[1].experiences.Remove(chosen);
                break;
            case "unpublished":
                chosen.publicationState = ExperiencePublicationStates.Unpublished;
                break;
        }

        // The refresh is installed while Meet is handled, before the story is chosen. A choice
        // that is gone or unpublished therefore falls back to "a1".
        rig.Publish(refreshed);
        await rig.SendAsync(FlowIntent.Meet);

        rig.AssertPlaying(played);
    }
}
