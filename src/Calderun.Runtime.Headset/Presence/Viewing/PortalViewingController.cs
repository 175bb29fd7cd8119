using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Domain;
using Calderun.Platform.Xr;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Content;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Diagnostics.Analytics;
using Calderun.Runtime.Headset.Video.Native;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Presence.Viewing;

/// <summary>The lean-back mode: plays short clips of the catalogue's films, shuffled, until the viewer leaves or picks one.</summary>
public sealed partial class PortalViewingController : Component, IPortalViewingMode
{
    private readonly PortalViewingClock clock = new();
    private CalderunBootstrap bootstrap = null!;
    private EngineVr180StoryRuntime story = null!;
    private PortalViewingAdmission admission = null!;
    private NextClipPreparer nextClip = null!;
    private QorvCatalogContentRepository? repository;
    private OpenXrFocusRecoveryGate? focusGate;
    private QuestAccountSessionRuntime? account;
    private QuestPersonRelationsRuntime? relations;
    private Media3PreloadCoordinator? preload;
    private IHeadset? headset;
    private PortalViewingSession? session;
    private bool initialized;
    private bool decoderEnded;

    /// <summary>The last request to play or pause that the story accepted.</summary>
    private bool lastPlayIntent;

    /// <summary>Since when a clip that should be advancing has not been.</summary>
    private double? notRunningSince;

    public PortalViewingState State { get; private set; }

    /// <summary>Tells the viewer why portal viewing stopped; empty when nothing went wrong.</summary>
    public string SafeStatus { get; private set; } = "";

    public PortalViewingOptions Options { get; private set; } = PortalViewingOptions.Default;

    /// <summary>The last session ended by handing its clip over to ordinary playback.</summary>
    public bool EndedAsContinue { get; private set; }

    public bool IsActive => session is not null;

    public bool IsLoading => State == PortalViewingState.Loading;

    public bool UserPaused => session is { IsPausedByViewer: true };

    public PersonDefinition? CurrentPerson => session?.Current?.Person;

    public string CurrentExperienceId => session?.Current?.Id ?? "";

    public string ReservedNextExperienceId => session?.Sequence.ReservedNextCandidate?.Id ?? "";

    public bool CanContinue => IsActive && State is PortalViewingState.Playing or PortalViewingState.Paused
        && bootstrap.State == AppState.StoryPlaying && story is { IsPrepared: true, HasValidFrame: true } && !decoderEnded;

    /// <summary>Somebody is there to watch, and wants to.</summary>
    private bool IsEligible => IsActiveAndEnabled && !UserPaused && !Host.IsPaused && headset is not { IsUserPresent: false }
        && focusGate is null or { SessionState: QorvOpenXrSessionState.Visible or QorvOpenXrSessionState.Focused };

    /// <summary>No system dialog has taken the controls.</summary>
    private bool HasInput => Host.IsFocused && focusGate is not { IsFocusedStable: false } && headset is not { HasInputFocus: false };

    /// <summary>The parts that the feed uses besides the story: the viewer's account and relations, the focus gate and the preloader.</summary>
    public void ConfigureForBuild(
        QuestAccountSessionRuntime? accountRuntime,
        QuestPersonRelationsRuntime? relationsRuntime,
        OpenXrFocusRecoveryGate? gate,
        Media3PreloadCoordinator? preloader) =>
        (account, relations, focusGate, preload) = (accountRuntime, relationsRuntime, gate, preloader);

    public void Initialize(CalderunBootstrap bootstrap, EngineVr180StoryRuntime story)
    {
        if (initialized)
        {
            return;
        }

        // Each part given at build may be absent: the feed then runs without the account, the relations, the gate or the preloader.
        (this.bootstrap, this.story, repository, initialized) = (bootstrap, story, bootstrap.ContentRepositoryForDiagnostics, true);
        headset = Host.Services.Find<IHeadset>();
        admission = new PortalViewingAdmission(bootstrap, repository, account, relations);
        nextClip = new NextClipPreparer(story, repository, admission.Identity);
        admission.Identity?.IdentityChanged += Exit;
        repository?.ManifestRefreshed += OnManifestRefreshed;
        story.DecoderEndObserved += OnDecoderEnd;
        headset?.Unmounted += Suspend;
    }

    public bool Enter() => Enter(PortalViewingOptions.Default);

    /// <summary>Answers whether a session was started.</summary>
    public bool Enter(PortalViewingOptions options)
    {
        if (!initialized || IsDestroyed || IsActive || bootstrap.State != AppState.PersonActive || !IsEligible || !HasInput)
        {
            return false;
        }

        Node.Get<QorvAnalyticsRuntime>()?.SuspendForPortalViewing();
        (Options, EndedAsContinue, SafeStatus, State) = (options, false, "", PortalViewingState.Loading);
        session = new PortalViewingSession();
        story.PortalViewingDuration = options.Duration;
        story.Origin = PlaybackOrigin.PortalViewing;
        story.PortalViewingCanPresent = () => IsActive && IsEligible;
        Host.Forget(RunAsync(session));
        return true;
    }

    public void Exit()
    {
        if (session is not null)
        {
            State = PortalViewingState.Exiting;
            session.End(handOver: false);
            story.TrySetPlaying(false);
        }
    }

    /// <summary>Ends the session and lets the current film play on as an ordinary story.</summary>
    public bool ContinueWatching()
    {
        if (!CanContinue || !HasInput)
        {
            return false;
        }

        State = PortalViewingState.Exiting;
        session!.End(handOver: true);
        return true;
    }

    public bool TogglePause()
    {
        if (session is null || !HasInput || State == PortalViewingState.Exiting)
        {
            return false;
        }

        session.IsPausedByViewer = !session.IsPausedByViewer;
        RequestPlaying(IsEligible);
        clock.Sample(Host.Time.RealTime, running: false);
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Suspend();
        }
    }

    protected override void OnDisable() => Suspend();

    protected override void OnDestroy()
    {
        if (initialized)
        {
            Exit();
            repository?.ManifestRefreshed -= OnManifestRefreshed;
            story.DecoderEndObserved -= OnDecoderEnd;
            headset?.Unmounted -= Suspend;
            admission.Identity?.IdentityChanged -= Exit;
            admission.Dispose();
        }
    }

    private void OnManifestRefreshed(ContentManifest manifest) => Exit();

    private void OnDecoderEnd() => decoderEnded = true;

    private void RequestPlaying(bool playing)
    {
        if (story.TrySetPlaying(playing))
        {
            lastPlayIntent = playing;
        }
    }

    private void Suspend()
    {
        if (IsActive && State != PortalViewingState.Exiting)
        {
            story.TrySetPlaying(false);
            clock.Sample(Host.Time.RealTime, running: false);
            (notRunningSince, lastPlayIntent, State) = (null, false, PortalViewingState.Paused);
        }
    }
}
