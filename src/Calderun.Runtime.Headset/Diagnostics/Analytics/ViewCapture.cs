/*
 * Turns player and flow events into analytics events by driving two trackers, one for the story
 * and one for the portal, and passing what they return to the session. Handlers open and end views
 * or note that something is waiting, while Update samples watched time and opens a waiting view
 * once its conditions hold. After a spell in the background a view is reopened only if the same
 * content shows a newer frame, which the Resumption values decide. The owner must call Update
 * regularly, and Dispose to detach the handlers.
 */
using Calderun.Core.Application.Analytics;
using Calderun.Core.Domain;
using Calderun.Platform.Xr;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Presence;
using Calderun.Runtime.Headset.Video.Story;
using static Calderun.Core.Application.Analytics.AnalyticsEndReasons;

namespace Calderun.Runtime.Headset.Diagnostics.Analytics;

/// <summary>Follows the flow and both players, and turns what the viewer really watches into story views and portal views.</summary>
internal sealed class ViewCapture : IDisposable
{
    private readonly CalderunBootstrap bootstrap;
    private readonly EngineVr180StoryRuntime story;
    private readonly EnginePortalPresenceRuntime? portal;
    private readonly AnalyticsSession session;
    private readonly IHeadset? headset;
    private readonly QorvAnalyticsViewTracker storyView = new();
    private readonly QorvAnalyticsViewTracker portalView = new();
    /// <summary>
    /// Set while a view waits to be reopened, and null when nothing waits. Ending the view also
    /// clears it, so an old wait cannot reopen content that the viewer has left.
    /// </summary>
    private Resumption? storyToResume;
    private Resumption? portalToResume;
    /// <summary>
    /// Set when an explicit open is announced and used up at the next TransitionToStory; a story
    /// entered without that announcement opens no view there.
    /// </summary>
    private bool openRequested;
    /// <summary>
    /// Means a first visible frame is still to be reported, either because it came while the viewer
    /// was absent or because a view has just been resumed.
    /// </summary>
    private bool pendingStoryFirstFrame;
    /// <summary>
    /// Starts true, so with no headset service, or before its first event, the viewer counts as
    /// wearing the headset.
    /// </summary>
    private bool hmdMounted = true;

    public ViewCapture(
        CalderunBootstrap bootstrap, EngineVr180StoryRuntime story, EnginePortalPresenceRuntime? portal, AnalyticsSession session)
    {
        (this.bootstrap, this.story, this.portal, this.session) = (bootstrap, story, portal, session);
        headset = bootstrap.Host.Services.Find<IHeadset>();
        bootstrap.IntentSubmitted += HandleIntent;
        bootstrap.ExplicitContentOpenRequested += HandleExplicitContentOpen;
        bootstrap.StateChanged += HandleState;
        story.VisibleFirstFrame += HandleVisibleFirstFrame;
        story.PlaybackSuspended += HandlePlaybackSuspended;
        story.SeekStarted += HandlePlaybackSuspended;
        story.PlaybackCompleted += HandlePlaybackCompleted;
        portal?.FirstFrameReady += HandlePortalFirstFrame;
        headset?.Unmounted += HandleHmdUnmounted;
        headset?.Mounted += HandleHmdMounted;
    }

    private long Now => session.MonotonicMs;

    private string PersonId => bootstrap.CurrentPerson?.id ?? "";

    /// <summary>
    /// Mounted, focused and unpaused must all hold; a running player alone does not count as
    /// watching.
    /// </summary>
    private bool IsViewerPresent => hmdMounted && bootstrap.Host is { IsFocused: true, IsPaused: false };

    /// <summary>
    /// The cast drops fractions of a millisecond: 1.2345 seconds becomes 1234.
    /// </summary>
    private long CurrentPositionMs => (long)(story.CurrentTime * 1000);

    private long PortalPositionMs => (long)((portal?.CurrentPlaybackTime ?? 0) * 1000);

    private Resumption CurrentStory =>
        new(bootstrap.CatalogSnapshotId, PersonId, bootstrap.SelectedExperienceId, story.PresentedFrameToken);

    /// <summary>
    /// The portal has no experience, so the empty id makes comparisons rest on snapshot and person.
    /// Without a portal the frame token is -1.
    /// </summary>
    private Resumption CurrentPortal => new(bootstrap.CatalogSnapshotId, PersonId, ExperienceId: "", portal?.PresentedFrameToken ?? -1);

    public void Update()
    {
        var storyIsWatched = IsViewerPresent && bootstrap.State == AppState.StoryPlaying
            && story is { IsSeeking: false, ActualPlaybackRunning: true };
        if (storyIsWatched)
        {
            StartStoryViewIfWaiting();
        }

        // Sampled on unwatched updates too, with the flag false, so the tracker learns that the
        // watched stretch is over.
        session.Enqueue(storyView.Sample(Now, storyIsWatched, CurrentPositionMs));

        var portalIsWatched = IsViewerPresent && bootstrap.State == AppState.PersonActive && portal is { ActualPlaybackRunning: true };
        // Reopening waits for a portal that is actually watched and for a frame newer than the
        // remembered one, so the frame left standing from before does not count.
        if (portalIsWatched && !portalView.IsOpen && portalToResume?.IsContinuedBy(CurrentPortal) == true)
        {
            StartPortalView();
        }

        session.Enqueue(portalView.Sample(Now, portalIsWatched, PortalPositionMs));
    }

    /// <summary>Closes the stretch being watched, as when focus is lost; the views stay open.</summary>
    public void Interrupt()
    {
        HandlePlaybackSuspended();
        session.Enqueue(portalView.Sample(Now, eligible: false, PortalPositionMs));
    }

    /// <summary>Ends both views, and remembers which to open again once its player shows a new frame.</summary>
    public void GoToBackground()
    {
        // Both resumptions are taken before EndViews, which closes the trackers and clears the
        // waiting fields; they are stored only afterwards. Views that are not open, or whose state
        // has been left, are not remembered.
        var storyWas = bootstrap.State == AppState.StoryPlaying && storyView.IsOpen ? CurrentStory : (Resumption?)null;
        var portalWas = bootstrap.State == AppState.PersonActive && portalView.IsOpen ? CurrentPortal : (Resumption?)null;
        EndViews(AppBackgrounded);
        (storyToResume, portalToResume) = (storyWas, portalWas);
    }

    public void EndViews(string reason)
    {
        EndStoryView(reason);
        EndPortalView(reason);
    }

    /// <summary>Ends both views without a trace.</summary>
    public void DiscardViews()
    {
        // The events returned by End are dropped instead of enqueued; that is the difference from
        // EndViews. A pending open request is cleared as well.
        storyView.End(Now, CurrentPositionMs, UserExit);
        portalView.End(Now, PortalPositionMs, UserExit);
        (storyToResume, portalToResume, pendingStoryFirstFrame, openRequested) = (null, null, false, false);
    }

    public void Dispose()
    {
        bootstrap.IntentSubmitted -= HandleIntent;
        bootstrap.ExplicitContentOpenRequested -= HandleExplicitContentOpen;
        bootstrap.StateChanged -= HandleState;
        story.VisibleFirstFrame -= HandleVisibleFirstFrame;
        story.PlaybackSuspended -= HandlePlaybackSuspended;
        story.SeekStarted -= HandlePlaybackSuspended;
        story.PlaybackCompleted -= HandlePlaybackCompleted;
        portal?.FirstFrameReady -= HandlePortalFirstFrame;
        headset?.Unmounted -= HandleHmdUnmounted;
        headset?.Mounted -= HandleHmdMounted;
    }

    private void StartStoryViewIfWaiting()
    {
        if (!storyView.IsOpen && storyToResume is { } was && was.IsContinuedBy(CurrentStory))
        {
            // Content comes from the remembered values, but scope and session id are the current
            // ones, since the earlier session ended on going to the background. Setting the
            // pending flag makes the next block report the first frame in this same call.
            session.Enqueue(storyView.ResumeContent(was.ExperienceId, Now, was.SnapshotId, was.PersonId, session.CurrentScope, session.Id));
            (storyToResume, pendingStoryFirstFrame) = (null, true);
        }

        if (pendingStoryFirstFrame && storyView.IsOpen)
        {
            pendingStoryFirstFrame = false;
            session.Enqueue(storyView.VisibleFirstFrame(Now));
        }
    }

    private void StartPortalView()
    {
        // Cleared first, so Update does not open the same portal view again. A portal view is
        // opened only when a frame is already showing, so its first frame is reported at once.
        portalToResume = null;
        session.Enqueue(portalView.OpenPortal(PersonId, Now, bootstrap.CatalogSnapshotId, session.CurrentScope, session.Id));
        session.Enqueue(portalView.VisibleFirstFrame(Now));
    }

    private void EndStoryView(string reason)
    {
        (storyToResume, pendingStoryFirstFrame) = (null, false);
        session.Enqueue(storyView.End(Now, CurrentPositionMs, reason));
    }

    private void EndPortalView(string reason)
    {
        portalToResume = null;
        session.Enqueue(portalView.End(Now, PortalPositionMs, reason));
    }

    private void HandleIntent(FlowIntent intent)
    {
        if (intent == FlowIntent.ExitStory)
        {
            // Ends the view on the intent itself, without waiting for the flow to change state.
            EndStoryView(UserExit);
        }
    }

    // The view opens with the entry itself: a story from the history is announced before the flow has selected it.
    private void HandleExplicitContentOpen() => openRequested = true;

    private void HandleState(AppState state)
    {
        var reason = state == AppState.Faulted ? Error : UserExit;
        // Only these three states end the story view. Any other state except StoryPlaying, such as
        // TransitionToStory, merely drops what was waiting, which must happen before the block
        // below opens a new view.
        if (state is AppState.PersonActive or AppState.TransitionToPerson or AppState.Faulted)
        {
            EndStoryView(reason);
        }
        else if (state != AppState.StoryPlaying)
        {
            (storyToResume, pendingStoryFirstFrame) = (null, false);
        }

        if (state == AppState.TransitionToStory && openRequested)
        {
            openRequested = false;
            var opened = CurrentStory;
            session.Enqueue(storyView.Open(opened.ExperienceId, Now, opened.SnapshotId, opened.PersonId, session.CurrentScope, session.Id));
        }

        // The portal view lives only in PersonActive, so every other state ends it, with Error as
        // the reason when the flow has faulted.
        if (state != AppState.PersonActive)
        {
            EndPortalView(reason);
        }
    }

    private void HandleVisibleFirstFrame(MediaDefinition? media)
    {
        // With the viewer absent the frame is held back for StartStoryViewIfWaiting and null is
        // enqueued. The |= keeps a frame that is already pending.
        pendingStoryFirstFrame |= !IsViewerPresent;
        session.Enqueue(IsViewerPresent ? storyView.VisibleFirstFrame(Now) : null);
    }

    private void HandlePlaybackSuspended() => session.Enqueue(storyView.Sample(Now, eligible: false, CurrentPositionMs));

    private void HandlePlaybackCompleted() => EndStoryView(Completed);

    private void HandlePortalFirstFrame(MediaDefinition media)
    {
        // Ignores frames of media other than the current person's portal, and a repeated first
        // frame when the tracker already holds this person.
        if (media != bootstrap.CurrentPerson?.portal.media || portalView.PersonId == PersonId)
        {
            return;
        }

        // During portal viewing the view would start unseen and later end on the record; it opens after, at a fresh frame.
        if (IsViewerPresent && !bootstrap.IsPortalViewing)
        {
            StartPortalView();
        }
        else
        {
            // Remembers the frame that went unseen; Update then opens the view once a later one is
            // presented to a present viewer.
            portalToResume = CurrentPortal;
        }
    }

    private void HandleHmdUnmounted()
    {
        hmdMounted = false;
        Interrupt();
    }

    private void HandleHmdMounted() => hmdMounted = true;

    /// <summary>What was on a player, down to the frame, when the viewer stopped watching it.</summary>
    private readonly record struct Resumption(string SnapshotId, string PersonId, string ExperienceId, long FrameToken)
    {
        /// <summary>
        /// Overwriting the token in the copy makes the equality compare only snapshot, person and
        /// experience. With token 40 remembered and 41 now, the policy receives a true match plus
        /// 40 and 41, and judges whether the frame is fresh.
        /// </summary>
        public bool IsContinuedBy(Resumption now) => QorvAnalyticsPresentationPolicy.HasFreshPresentedFrame(
            visibleAndPlaying: now with { FrameToken = FrameToken } == this, FrameToken, now.FrameToken);
    }
}
