/*
 * Checks the ways into a story other than a plain meet: portal viewing, catalogue browse and
 * history. Each test starts the flow through its own FlowRig, calls the flow's opening methods,
 * and then compares the flow's state with what the rig's ports have on show. Rig behaviours set
 * with Fail or On apply to one call, so a test can follow a failure with a successful attempt.
 * Dispose releases the flow after each test.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Flow;

public sealed class FlowModeTests : IDisposable
{
    private readonly FlowRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task Portal_viewing_swaps_clips_without_a_transition_and_leaves_to_the_last_person()
    {
        await rig.StartAsync();
        Assert.False(await rig.Flow.OpenPortalViewingAsync("unknown", default));
        // The unknown id is refused before a port is touched, so the person on show is not
        // disturbed.
        Assert.Empty(rig.Calls);

        Assert.True(await rig.Flow.OpenPortalViewingAsync("b2", default));
        // During portal viewing the end of playback does not leave the clip, unlike an ordinary
        // story.
        rig.EndStory();
        rig.AssertPlaying("b2");

        rig.Forget();
        Assert.True(await rig.Flow.OpenPortalViewingAsync("c1", default));
        rig.AssertPlaying("c1");
        // The missing "occlude" and "reveal" show that no transition ran. The old clip is paused,
        // hidden and stopped before the new one is prepared.
        Assert.Equal(["portal hide", "pause", "story hide", "stop", "prepare", "passthrough off", "story show", "play"], rig.Calls);

        await rig.Flow.ExitPortalViewingAsync(default);
        rig.AssertMeeting("c");
    }

    [Fact]
    public async Task A_failed_clip_is_answered_with_its_error_and_the_next_one_can_follow()
    {
        await rig.StartAsync();
        var failure = rig.Fail("prepare");
        Assert.Equal(new(false, failure), await rig.Flow.OpenPortalViewingAttemptAsync("a1", default));
        // Browse mode is refused after the failed attempt, although another clip may still open.
        Assert.False(await rig.Flow.SetCatalogBrowseModeAsync(true, default));
        Assert.True(await rig.Flow.OpenPortalViewingAsync("a2", default));

        failure = rig.Fail("play");
        Assert.Equal(new(false, failure), await rig.Flow.OpenPortalViewingAttemptAsync("b1", default));
        // A failure in "play" comes after the story was prepared. The surface must be hidden
        // again, and there is no running clip to continue until another one opens.
        Assert.Equal((AppState.TransitionToStory, false), (rig.Flow.State, rig.StoryVisible));
        Assert.False(await rig.Flow.ContinuePortalViewingAsync(default));

        Assert.True(await rig.Flow.OpenPortalViewingAsync("c1", default));
        rig.AssertPlaying("c1");
    }

    [Fact]
    public async Task A_clip_that_the_viewer_keeps_watching_ends_like_any_story()
    {
        await rig.StartAsync();
        await rig.Flow.OpenPortalViewingAsync("b1", default);

        // A refusal by mayCommit leaves the clip in place, so the next call can still turn it into
        // an ordinary story, whose end then returns to the meeting with its owner.
        Assert.False(await rig.Flow.ContinuePortalViewingAsync(default, mayCommit: () => false));
        Assert.True(await rig.Flow.ContinuePortalViewingAsync(default));
        rig.EndStory();

        rig.AssertMeeting("b");
    }

    [Fact]
    public async Task A_story_opened_from_browse_returns_to_the_panel_and_to_the_earlier_selection()
    {
        await rig.StartAsync();
        rig.Flow.SelectExperience("a2");
        Assert.True(await rig.Flow.SetCatalogBrowseModeAsync(true, default));
        await rig.SendAsync(FlowIntent.Meet);
        await rig.SendAsync(FlowIntent.NextPerson);
        // Meet and NextPerson are ignored while browsing. The one call recorded is the portal
        // being hidden on entry.
        Assert.Equal(["portal hide"], rig.Calls);

        Assert.True(await OpenFromBrowseAsync("c2"));
        rig.AssertPlaying("c2");
        await rig.SendAsync(FlowIntent.ExitStory);
        // Leaving the story leads back to browse, not to a meeting with c, and "a2" is selected
        // again although "c2" was played.
        Assert.Equal((true, null, "a2"), (rig.Flow.IsCatalogBrowseActive, rig.Portal, rig.Flow.SelectedExperienceId));

        Assert.True(await rig.Flow.SetCatalogBrowseModeAsync(false, default));
        rig.AssertMeeting("a");
    }

    [Theory]
    [InlineData("prepare", false)]
    [InlineData("play", false)]
    [InlineData("occlude", true)]
    public async Task A_browse_opening_that_goes_wrong_restores_the_selection(string call, bool callerCancels)
    {
        await rig.StartAsync();
        await rig.Flow.SetCatalogBrowseModeAsync(true, default);
        using var caller = new CancellationTokenSource();
        // For a failure the behaviour throws directly instead of returning a faulted task. For
        // "occlude" it cancels the caller's token and then completes, so the cancellation lands
        // between occlusion and commit.
        rig.On(call, _ => callerCancels ? caller.CancelAsync() : throw new IOException());

        // An opening that wrongly returned true would be recorded here as an assertion failure,
        // and the type comparison below would then reject it.
        var thrown = await Record.ExceptionAsync(async () => Assert.False(await OpenFromBrowseAsync("c2", caller.Token)));

        Assert.Equal(callerCancels ? typeof(OperationCanceledException) : null, thrown?.GetType());
        Assert.Equal((AppState.PersonActive, "a", "a1"), (rig.Flow.State, rig.Flow.CurrentPerson!.id, rig.Flow.SelectedExperienceId));
        // Browse is still active, so the portal stays hidden even though the person is restored.
        Assert.Equal((null, false), (rig.Portal, rig.StoryVisible));
    }

    [Fact]
    public async Task Browse_refuses_a_work_listed_from_a_catalogue_that_has_been_replaced()
    {
        await rig.StartAsync();
        await rig.Flow.SetCatalogBrowseModeAsync(true, default);
        // The newer catalogue still contains "c2", so the refusal below comes from the version and
        // not from a missing work.
        var newer = SampleContent.Manifest("a", "c");
        newer.snapshotVersion = 2;
        rig.Publish(newer);
        await rig.SendAsync(FlowIntent.SelectExperience);
        // An ordinary intent does not install the refresh while browsing. The attempt to open
        // does, after which the listed version 1 no longer matches 2.
        Assert.Equal(1, rig.Flow.CatalogSnapshotVersion);

        Assert.False(await OpenFromBrowseAsync("c2"));

        Assert.Equal((AppState.PersonActive, 2), (rig.Flow.State, rig.Flow.CatalogSnapshotVersion));
    }

    [Fact]
    public async Task History_opens_a_published_story_even_of_a_person_whom_the_filter_hides()
    {
        rig.Manifest.persons[1].experiences[1].publicationState = ExperiencePublicationStates.Unpublished;
        // A blank username makes "a" impossible to display, so the flow starts at "b" and the
        // published "a1" is refused along with the unpublished "b2".
        rig.Manifest.persons[0].overview.username = "";
        await rig.StartAsync();
        Assert.False(await rig.Flow.OpenHistoryExperienceAsync("b2", default));
        Assert.False(await rig.Flow.OpenHistoryExperienceAsync("a1", default));
        await rig.Flow.ApplyPersonNavigationFilterAsync(["a", "b"], default);

        Assert.True(await rig.Flow.OpenHistoryExperienceAsync("c2", default));

        rig.AssertPlaying("c2");
        // The flow first moves to "c", although the filter excludes them, and only then enters the
        // story. That is why leaving it ends with "c".
        Assert.Equal([AppState.PersonTransition, AppState.PersonActive, AppState.TransitionToStory, AppState.StoryPlaying], rig.States);
        await rig.SendAsync(FlowIntent.ExitStory);
        rig.AssertMeeting("c");
    }

    /// <summary>
    /// The fixed version 1 is the one the rig's catalogue starts with, so the opening goes stale
    /// once a refresh with another version is installed.
    /// </summary>
    private Task<bool> OpenFromBrowseAsync(string experienceId, CancellationToken token = default) =>
        rig.Flow.OpenBrowseExperienceAsync(experienceId, "snapshot", 1, ContentSources.LocalPersonProfiles, opened: null, token);
}
