/*
 * Tests how the flow controller starts: the calls it makes, the failures that stop it and those it
 * merely reports. A test arms the shared FlowRig with Hang or Fail, starts the flow, then reads
 * back the states, calls, stages and errors the rig recorded. xUnit builds a new instance of the
 * class for each case, so no armed failure leaks from one case into another. The budget test moves
 * rig.Clock by hand instead of waiting.
 */
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.People;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Flow;

public sealed class FlowStartUpTests : IDisposable
{
    private readonly FlowRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task The_first_person_is_active_while_their_portal_and_card_are_still_appearing()
    {
        // Both calls are left unfinished before the start, so InitializeAsync can return only if
        // it awaits neither of them.
        rig.Hang("portal show");
        rig.Hang("card show");

        await rig.Flow.InitializeAsync("en-US", default);

        Assert.Equal([AppState.PassthroughDiscovery, AppState.PersonActive], rig.States);
        Assert.Equal(["load", "discovery", "passthrough on", "boundary hide", "layout ColdStart", "portal show", "card show"], rig.Calls);
        // The list has no pass for person-card-show because the card still hangs, while
        // person-active passes without it.
        Assert.Equal(
            ["begin layout-cycle", "pass layout-cycle", "begin presence-show", "pass presence-show", "begin person-card-show",
                "begin person-active", "pass person-active"],
            rig.Stages);

        // Moving on abandons the hanging card show: its stage closes as failed, yet nothing
        // reaches Errors.
        await rig.SendAsync(FlowIntent.NextPerson);

        rig.AssertMeeting("b");
        Assert.Equal("fail person-card-show", rig.Stages[^1]);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public async Task A_listener_that_throws_is_logged_by_its_type_and_the_start_goes_on()
    {
        await rig.Flow.InitializeAsync("en-US", default);

        Assert.Equal(AppState.PersonActive, rig.Flow.State);
        Assert.Contains("QORV_PHASE03_FLOW_LISTENER_FAULT stage=stage_begin exception_type=InvalidOperationException", rig.Logged);
        Assert.Contains("QORV_PHASE03_FLOW_LISTENER_FAULT stage=stage_pass exception_type=InvalidOperationException", rig.Logged);
        Assert.DoesNotContain(rig.Logged, line => line.Contains("Broken", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("load", false, AppState.Boot)]
    [InlineData("passthrough on", false, AppState.Faulted)]
    [InlineData("passthrough on", true, AppState.Boot)]
    public async Task A_failed_start_can_be_retried(string call, bool cancelled, AppState restingState)
    {
        // The armed failure has to strike a single call, since the second StartAsync below must
        // succeed.
        var failure = rig.Fail(call, cancelled ? new OperationCanceledException() : null);

        // ThrowsAnyAsync accepts derived exception types, and Assert.Same then demands the very
        // object that was armed, not a wrapper around it.
        Assert.Same(failure, await Assert.ThrowsAnyAsync<Exception>(rig.StartAsync));
        Assert.Equal(restingState, rig.Flow.State);

        await rig.StartAsync();
        rig.AssertMeeting("a");
    }

    [Theory]
    [InlineData("boundary hide")]
    [InlineData("portal show")]
    [InlineData("card show")]
    public async Task A_failure_of_the_boundary_or_a_background_show_is_only_reported(string call)
    {
        var failure = rig.Fail(call);

        await rig.Flow.InitializeAsync(null, default);

        Assert.Equal(AppState.PersonActive, rig.Flow.State);
        Assert.Equal([failure], rig.Errors);
    }

    [Fact]
    public async Task The_start_skips_persons_who_cannot_be_shown_and_fails_when_nobody_can()
    {
        // With every username invalid nobody can be shown, so the start throws, stays in Boot and
        // can be tried again.
        rig.Manifest.persons.ForEach(person => person.overview.username = "@");
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(rig.StartAsync);
        Assert.Equal(
            ["Person presentation is unavailable.", "Error: person.overview.username: Unique username is required."],
            failure.Message.Split(Environment.NewLine));
        Assert.Equal((AppState.Boot, 3), (rig.Flow.State, rig.Errors.Count));

        // Only the second person is repaired, so the retry has to pass over the first one and meet
        // b.
        rig.Manifest.persons[1].overview.username = "b";
        await rig.StartAsync();
        rig.AssertMeeting("b");
        Assert.Equal(["b"], rig.Flow.BrowseablePersons.Select(person => person.id));
    }

    [Fact]
    public async Task Slow_discovery_metadata_delays_the_start_only_by_its_budget()
    {
        rig.Hang("discovery");
        var start = rig.StartAsync();

        // One millisecond short of the budget the start still waits; the final millisecond lets it
        // go on without metadata.
        rig.Clock.Advance(TimeSpan.FromMilliseconds(CalderunFlowController.InitialDiscoveryBudgetMilliseconds - 1));
        Assert.False(start.IsCompleted);
        rig.Clock.Advance(TimeSpan.FromMilliseconds(1));
        await start;

        rig.AssertMeeting("a");
        Assert.False(rig.Flow.HasDiscoveryMetadata);
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("lifts the filter", true)]
    [InlineData("steps", false)]
    [InlineData("sets a filter", false)]
    [InlineData("watches a story", false)]
    public async Task Late_metadata_moves_to_the_newest_person_unless_the_viewer_has_acted(string viewer, bool moves)
    {
        rig.Flow.ConfigurePersonDisplayOrder(PersonDisplayOrder.NewestFirst, null, runSeed: 7);
        await rig.StartAsync();
        // The person before the current one is taken as the newest, so a move to them is visible.
        // They alone get a date in the metadata below.
        var newest = rig.Flow.PreviousPersonCandidate!.id;
        Func<Task> act = viewer switch
        {
            "lifts the filter" => () => rig.Flow.ApplyPersonNavigationFilterAsync(null, default),
            "steps" => () => rig.SendAsync(FlowIntent.NextPerson),
            "sets a filter" => () => rig.Flow.ApplyPersonNavigationFilterAsync(rig.Flow.PersonIds, default),
            "watches a story" => WatchAStoryAsync,
            _ => () => Task.CompletedTask,
        };
        await act();
        // Read after the act, because stepping has already changed the current person.
        var before = rig.Flow.CurrentPerson!.id;
        var times = new Dictionary<string, DateTimeOffset?> { [newest] = DateTimeOffset.UnixEpoch };

        // The two calls differ only in version: 0 is turned down and 1 is taken, so the snapshot
        // id alone is not enough.
        Assert.False(await rig.Flow.ApplyDiscoveryMetadataAsync("snapshot", snapshotVersion: 0, times, default));
        Assert.True(await rig.Flow.ApplyDiscoveryMetadataAsync("snapshot", snapshotVersion: 1, times, default));

        // The new order applies in every case; only the person on show depends on what the viewer
        // did.
        Assert.Equal(newest, rig.Flow.PersonIds[0]);
        rig.AssertMeeting(moves ? newest : before);
    }

    private async Task WatchAStoryAsync()
    {
        await rig.SendAsync(FlowIntent.Meet);
        await rig.SendAsync(FlowIntent.ExitStory);
    }
}
