/*
 * Relays what the flow controller knows and passes the viewer's requests on to it. The properties
 * read through the flow and give plain defaults until it exists, so panels can bind early. Intents
 * go through SubmitIntent, which filters them, and gestures go straight to Submit; both are
 * announced before the flow acts and run unawaited, with failures logged by type. In the other
 * direction, OnStateChanged and OnRecoverableError receive the flow's events, tidy playback state
 * and raise the events declared here.
 */
using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Headset.App;

// What the viewer asks for, and what panels and input may know about the flow. Nothing here throws to its caller.
public sealed partial class CalderunBootstrap : IFlowSelection
{
    /// <summary>
    /// Raised last in OnStateChanged, so a listener already finds a pending exit's playback status
    /// reset.
    /// </summary>
    public event Action<AppState>? StateChanged;

    /// <summary>Raised for every intent that passes the filters here, before the flow handles it.</summary>
    public event Action<FlowIntent>? IntentSubmitted;

    /// <summary>Raised when the viewer, rather than the application, opens a story.</summary>
    public event Action? ExplicitContentOpenRequested;

    public event Action<ExperienceDefinition>? ExperienceSelected;

    public event Action<Exception>? RecoverablePlaybackError;

    /// <summary>
    /// Boot until the flow is created, which is also a state from which RetryInitialization may
    /// start an attempt.
    /// </summary>
    public AppState State => flow?.State ?? AppState.Boot;

    public PersonDefinition? CurrentPerson => flow?.CurrentPerson;

    public PersonDefinition? NextPersonCandidate => flow?.NextPersonCandidate;

    public PersonDefinition? PreviousPersonCandidate => flow?.PreviousPersonCandidate;

    public string SelectedExperienceId => flow?.SelectedExperienceId ?? "";

    public IReadOnlyList<PersonDefinition> Persons => flow?.Persons ?? [];

    public IReadOnlyList<string> PersonIds => flow?.PersonIds ?? [];

    public int NavigationCount => flow?.NavigationCount ?? 0;

    public string CatalogSnapshotId => flow?.CatalogSnapshotId ?? "";

    public int CatalogSnapshotVersion => flow?.CatalogSnapshotVersion ?? 0;

    public string CatalogSource => flow?.CatalogSource ?? "";

    public bool IsCatalogBrowseActive => flow?.IsCatalogBrowseActive ?? false;

    public IEnumerable<PersonDefinition> BrowseablePersons => flow?.BrowseablePersons ?? [];

    public bool HasDiscoveryMetadata => flow?.HasDiscoveryMetadata ?? false;

    public bool IsPortalViewing => ActivePortalViewing is not null;

    /// <summary>
    /// Loading alone is not enough: the flow must also be at the person.
    /// </summary>
    public bool IsPortalStarting => State == AppState.PersonActive && ActivePortalViewing is { IsLoading: true };

    /// <summary>
    /// Looked up anew on each read, and null both when the node has no such mode and when the mode
    /// is inactive, so callers need only one test.
    /// </summary>
    private IPortalViewingMode? ActivePortalViewing => Node.Get<IPortalViewingMode>() is { IsActive: true } mode ? mode : null;

    public void NextPerson() => SubmitIntent(FlowIntent.NextPerson);

    public void PreviousPerson() => SubmitIntent(FlowIntent.PreviousPerson);

    public void Meet() => SubmitIntent(FlowIntent.Meet);

    public void ExitStory()
    {
        // Read before the exit below, which may change what IsInPlayback sees. OnStateChanged uses
        // it to clear the status once the person is back.
        playbackExitPending = IsInPlayback;
        if (ActivePortalViewing is { } portalViewing)
        {
            // The mode is asked directly, because SubmitIntent drops every intent during portal
            // viewing.
            portalViewing.Exit();
        }
        else
        {
            SubmitIntent(FlowIntent.ExitStory);
        }
    }

    /// <summary>Hands a gesture to the flow, which alone decides on it: portal viewing and browsing do not filter gestures.</summary>
    public void SubmitGesture(GestureEvent gesture) => Submit("QORV_INPUT_ERROR", running =>
    {
        // Resolved only for the announcement and the log; the flow receives the gesture itself.
        // This comes before the handling, so State is still the one in which the viewer made the
        // gesture.
        var intent = GestureIntentRouter.Resolve(gesture.Type, State);
        Announce(intent);
        Host.Log.Info($"QORV_PHASE03_GESTURE type={gesture.Type} hand={gesture.Hand} state={State} intent={intent}");
        return running.HandleGestureAsync(gesture, Lifetime);
    });

    public bool SelectExperience(ExperienceDefinition? experience)
    {
        // The flow is asked last, so a filtered request never reaches it. A flow that is missing
        // yields null, which counts as a refusal just like false.
        if (experience is null || IsPortalViewing || IsCatalogBrowseActive || flow?.SelectExperience(experience.id) != true)
        {
            return false;
        }

        ExperienceSelected?.Invoke(experience);
        return true;
    }

    private void SubmitIntent(FlowIntent intent)
    {
        // While browsing, leaving is the one intent let through; portal viewing blocks that as
        // well, and ExitStory goes around it.
        if (IsPortalViewing || (IsCatalogBrowseActive && intent != FlowIntent.ExitStory))
        {
            return;
        }

        Submit("QORV_INTENT_ERROR", running =>
        {
            Announce(intent);
            return running.HandleIntentAsync(intent, gesture: null, Lifetime);
        });
    }

    private void Announce(FlowIntent intent)
    {
        IntentSubmitted?.Invoke(intent);
        // Runs before the flow handles the intent, so PersonActive here means that Meet opens a
        // story from the person. A retry of a failed story raises IntentSubmitted by itself and
        // does not come through here.
        if (intent == FlowIntent.Meet && State == AppState.PersonActive)
        {
            ExplicitContentOpenRequested?.Invoke();
        }
    }

    private void Submit(string errorKey, Func<CalderunFlowController, Task> submission)
    {
        // Without a flow, or after destruction, the request is dropped silently.
        if (flow is { } running && !IsDestroyed)
        {
            RunUnawaited(() => submission(running), type => Host.Log.Error($"{errorKey} category=LOCAL_ACTION exception_type={type}"));
        }
    }

    private void RunUnawaited(Func<Task> operation, Action<string> logFailureType)
    {
        // The operation starts at once on the caller's stack, up to its first wait. It is called
        // inside the try, so an exception thrown before any task exists is also caught and logged.
        // Cancellation is not logged here but ends the task given to Host.Forget.
        Host.Forget(RunAsync());

        async Task RunAsync()
        {
            try
            {
                await operation();
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                logFailureType(exception.GetType().Name);
            }
        }
    }

    private void OnStateChanged(AppState state)
    {
        // A running story retry is linked to this source, so leaving StoryPlaying gives it up.
        if (state != AppState.StoryPlaying)
        {
            Cancellation.Supersede(ref storyRetry);
        }

        // Only an exit that the viewer asked for clears the status. A return for another reason,
        // such as a timed-out story entry, leaves the failure showing so that Retry can act on it.
        if (state == AppState.PersonActive && playbackExitPending)
        {
            playbackExitPending = false;
            ResetPlaybackStatus();
        }

        Host.Log.Info($"QORV_PHASE03_STATE state={state}");
        StateChanged?.Invoke(state);
    }

    private void OnRecoverableError(Exception exception)
    {
        // Listeners get the whole exception, while the log gets only its type.
        RecoverablePlaybackError?.Invoke(exception);
        var type = LogWord.Of(exception.GetType().Name);
        Host.Log.Error($"QORV_PHASE03_RECOVERABLE_ERROR state={State} exception_type={type} details=REDACTED");
    }
}
