/*
 * Holds the adapters that the application is built from, checks them, wires them together and runs
 * the flow's initialization. The Configure methods must fill the fields before OnStart, which
 * subscribes to events, starts the companions and makes the first attempt through
 * RetryInitialization. Each attempt checks the parts, attaches the shared services, creates the
 * flow if there is none yet and initializes it. A failure is recorded, raised and logged, after
 * which RetryInitialization may try again with the same flow. OnDestroy undoes the subscriptions
 * before it disposes what was created here.
 */
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Playback;
using Calderun.Core.Application.Recovery;
using Calderun.Core.Domain;
using Calderun.Runtime.Account;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.SideDocuments;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.Account.History;
using Calderun.Runtime.Headset.Diagnostics.Analytics;
using Calderun.Runtime.Headset.Presence;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Runtime.Headset.Ui.Player.Status;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Settings;
using Calderun.Runtime.Video.Display;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.App;

/// <summary>
/// Composes the headset application from the scene's runtimes and starts its flow. Afterwards it is the one way in which
/// panels and input reach that flow.
/// </summary>
public sealed partial class CalderunBootstrap : Component, IInitializationStageDiagnostics, IDiscoveryMetadataConsumer
{
    /// <summary>
    /// The first four bytes of a new GUID, drawn once for each instance and handed to the person
    /// display order in CreateFlow.
    /// </summary>
    private readonly int personOrderRunSeed = BitConverter.ToInt32(Guid.NewGuid().ToByteArray());
    private QorvCatalogContentRepository? contentRepository;
    private IPassthroughRuntime? passthroughRuntime;
    private EnginePortalPresenceRuntime? presenceRuntime;
    private EngineVr180StoryRuntime? storyRuntime;
    private ISpatialUiRuntime? spatialUiRuntime;
    private ITransitionDirector? transitionDirector;
    private QuestAccountSessionRuntime? account;
    private OpenXrFocusRecoveryGate? focusGate;
    /// <summary>
    /// Null until an attempt has got past RequireParts. Later attempts reuse it, so its events are
    /// subscribed once.
    /// </summary>
    private CalderunFlowController? flow;
    private PlaybackDisplayRefreshRateManager? displayRefreshRate;
    /// <summary>
    /// Holds back RetryInitialization until OnStart has run, since an attempt needs what OnStart
    /// creates.
    /// </summary>
    private bool started;

    public event Action<RecoveryIssueKind>? InitializationFailed;

    /// <summary>The one playback status that the portal, the story and their panels share.</summary>
    public ProgressivePlaybackStatus PlaybackStatus { get; } = new();

    public bool InitializationInProgress { get; private set; }

    /// <summary>
    /// Set before InitializationFailed is raised and not reset by a later success, so it tells of
    /// the latest failure, or the default if there was none.
    /// </summary>
    public RecoveryIssueKind LastInitializationFailureKind { get; private set; } = RecoveryIssueKind.AppInitializationFailed;

    public QorvCatalogContentRepository? ContentRepositoryForDiagnostics => contentRepository;

    /// <summary>
    /// Call before OnStart, which subscribes to the repository held at that moment; OnDestroy
    /// unsubscribes from the one held then.
    /// </summary>
    public void ConfigureContentRepositoryForAuthoring(QorvCatalogContentRepository? repository) => contentRepository = repository;

    public void ConfigurePassthroughRuntimeForBuild(IPassthroughRuntime? runtime) => passthroughRuntime = runtime;

    public void ConfigurePresentationForAuthoring(
        EnginePortalPresenceRuntime? presence, EngineVr180StoryRuntime? story, ISpatialUiRuntime? spatialUi, ITransitionDirector? transitions) =>
        (presenceRuntime, storyRuntime, spatialUiRuntime, transitionDirector) = (presence, story, spatialUi, transitions);

    /// <summary>What the companions on this node use besides the story: the account, and the gate that tells when the viewer can see.</summary>
    public void ConfigureCompanionsForBuild(QuestAccountSessionRuntime? accountRuntime, OpenXrFocusRecoveryGate? gate) =>
        (account, focusGate) = (accountRuntime, gate);

    /// <summary>Starts a new attempt, unless one is running or the flow is already under way.</summary>
    public void RetryInitialization()
    {
        // The "or" belongs to the state pattern, so the other conditions apply to Boot and Faulted
        // alike. InitializeAsync sets InitializationInProgress before its first wait, so two calls
        // in a row start one attempt.
        if (started && !IsDestroyed && !InitializationInProgress && State is AppState.Boot or AppState.Faulted)
        {
            Host.Forget(InitializeAsync());
        }
    }

    /// <summary>
    /// The flow requires a receiver for its stage reports, and CreateFlow passes this component.
    /// The three methods accept the reports and do nothing with them.
    /// </summary>
    void IInitializationStageDiagnostics.StageBegin(string stage, PersonDefinition? person)
    {
    }

    void IInitializationStageDiagnostics.StagePass(string stage, long durationMilliseconds)
    {
    }

    void IInitializationStageDiagnostics.StageFail(string stage, Exception exception)
    {
    }

    protected override void OnStart()
    {
        // Must precede RetryInitialization below, which otherwise returns without starting
        // anything.
        started = true;
        // Created before the first attempt, because AttachServices hands it to the story and the
        // portal presence.
        displayRefreshRate = new PlaybackDisplayRefreshRateManager(Host);
        PlaybackStatus.RetryRequested += OnPlaybackRetryRequested;
        PlaybackStatus.ExitRequested += OnPlaybackExitRequested;
        PlaybackStatus.Changed += OnPlaybackStatusChanged;
        contentRepository?.RetryRequested += RetryInitialization;
        // Companions come before the first attempt, so they are in place when the flow starts to
        // change state. They see no flow yet and read the defaults of the properties here.
        StartCompanions();
        RetryInitialization();
    }

    protected override void OnDestroy()
    {
        // Subscribed in StartCompanions. Removing a handler that was never added does nothing, so
        // this also holds if OnStart did not run.
        contentRepository?.AccountPlaybackInvalidated -= OnAccountPlaybackInvalidated;
        contentRepository?.RetryRequested -= RetryInitialization;
        PlaybackStatus.RetryRequested -= OnPlaybackRetryRequested;
        PlaybackStatus.ExitRequested -= OnPlaybackExitRequested;
        PlaybackStatus.Changed -= OnPlaybackStatusChanged;
        // Detached before Dispose, so nothing that the flow raises while it is disposed reaches
        // this component.
        flow?.StateChanged -= OnStateChanged;
        flow?.RecoverableError -= OnRecoverableError;
        flow?.Dispose();
        displayRefreshRate?.Dispose();
    }

    /// <summary>
    /// The message names the type argument. Callers with a concrete field therefore state the
    /// interface, so that a missing story reads as IStoryRuntime.
    /// </summary>
    private static T Require<T>(T? adapter)
        where T : class =>
        adapter ?? throw new InvalidOperationException($"{typeof(T).Name} adapter is not assigned or has the wrong type.");

    // Every adapter left out is named, and the attempt fails on the first: at start, and then on each retry, which checks them
    // again. The account and the focus gate may be absent; the companions then run without them.
    private void RequireParts()
    {
        (object? Part, string Name)[] parts =
        [
            (contentRepository, nameof(IContentRepository)),
            (passthroughRuntime, nameof(IPassthroughRuntime)),
            (presenceRuntime, nameof(IPresenceRuntime)),
            (storyRuntime, nameof(IStoryRuntime)),
            (spatialUiRuntime, nameof(ISpatialUiRuntime)),
            (transitionDirector, nameof(ITransitionDirector)),
        ];
        // Collected into an array, so HasPart runs for all the parts before anything is thrown.
        string[] missing = [.. parts.Where(part => !HasPart(part.Part, part.Name)).Select(part => part.Name)];
        // Matches one or more names and takes the first in the order of the table: with story and
        // spatial UI both missing, the exception names IStoryRuntime.
        if (missing is [var first, ..])
        {
            throw new MissingPartException(nameof(CalderunBootstrap), first);
        }
    }

    /// <summary>
    /// Runs once, from OnStart, and tolerates missing parts: each companion starts only if what it
    /// needs is there, and RequireParts reports the gaps afterwards.
    /// </summary>
    private void StartCompanions()
    {
        Node.GetOrAdd<ProgressivePlaybackStatusView>().ConfigureRuntime(PlaybackStatus, this);
        if (storyRuntime is { } story)
        {
            // Only looked up, so a node without portal viewing stays without it; the other
            // companions are added when absent.
            Node.Get<PortalViewingController>()?.Initialize(this, story);
            Node.GetOrAdd<QorvAnalyticsRuntime>().Initialize(this, story, account, presenceRuntime);
            StartWatchHistory(story);
        }

        if (contentRepository is { } catalog)
        {
            catalog.AccountPlaybackInvalidated += OnAccountPlaybackInvalidated;
            Node.GetOrAdd<QorvDiscoveryMetadataRuntime>().Initialize(this, catalog);
        }
    }

    private void StartWatchHistory(EngineVr180StoryRuntime story)
    {
        // Watch history is optional. Its failure is logged and swallowed here, so that OnStart
        // still reaches the first attempt.
        try
        {
            Node.GetOrAdd<QuestWatchHistoryRuntime>().Initialize(this, story, focusGate);
        }
        catch (Exception exception)
        {
            Host.Log.Warning(
                $"QORV_HISTORY state=initialization_unavailable exception_type={exception.GetType().Name} sensitiveLogged=false");
        }
    }

    private async Task InitializeAsync()
    {
        InitializationInProgress = true;
        try
        {
            // Checked before anything is attached, so a missing part ends the attempt before a
            // flow is created.
            RequireParts();
            AttachServices();
            // Kept across attempts; a second flow would need its own event handlers and disposal.
            flow ??= CreateFlow();
            // Precedes the reading of ContentLocale on the next line.
            Host.Strings.EnsureReady();
            await flow.InitializeAsync(Host.Strings.ContentLocale, Lifetime);
            // False for an empty list, and also when no person is current, since a null id equals
            // no entry.
            var firstIsSelected = PersonIds is [var first, ..] && first == CurrentPerson?.id;
            Host.Log.Info(
                $"QORV_DISCOVERY_ORDER metadataLoaded={HasDiscoveryMetadata} firstIsSelected={firstIsSelected} people={PersonIds.Count}");
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // Still counts as in progress while the failure is reported, so a listener that calls
            // RetryInitialization from within InitializationFailed is turned away. It must retry
            // later.
            ReportInitializationFailure(exception);
        }
        finally
        {
            // Also reached after cancellation, so a later attempt is not blocked.
            InitializationInProgress = false;
        }
    }

    /// <summary>
    /// Repeated on every attempt, before the flow exists. The repository serves as file source,
    /// subtitle source and streaming source, and the story and the portal share one status and one
    /// refresh rate manager.
    /// </summary>
    private void AttachServices()
    {
        storyRuntime?.AttachVerifiedMediaFileAcquirer(contentRepository);
        storyRuntime?.AttachSubtitleDeliveryProvider(contentRepository);
        storyRuntime?.AttachProgressiveMediaPlaybackProvider(contentRepository);
        storyRuntime?.AttachProgressivePlaybackStatus(PlaybackStatus);
        storyRuntime?.AttachPlaybackDisplayRefreshRateManager(displayRefreshRate);
        presenceRuntime?.AttachProgressiveMediaPlaybackProvider(contentRepository);
        presenceRuntime?.AttachProgressivePlaybackStatus(PlaybackStatus);
        presenceRuntime?.AttachPlaybackDisplayRefreshRateManager(displayRefreshRate);
    }

    private CalderunFlowController CreateFlow()
    {
        var created = new CalderunFlowController(
            Require<IContentRepository>(contentRepository),
            Require(passthroughRuntime),
            Require<IPresenceRuntime>(presenceRuntime),
            Require<IStoryRuntime>(storyRuntime),
            Require(spatialUiRuntime),
            Require(transitionDirector),
            new HostFailureLog(Host),
            initializationDiagnostics: this,
            new MetaOpenXrBoundaryVisibilityRuntime(Host),
            Host.Clock);
        // Subscribed before the flow is initialized, so state changes during initialization are
        // relayed too.
        created.StateChanged += OnStateChanged;
        created.RecoverableError += OnRecoverableError;

        var settings = Host.FrontendSettings.Current;
        created.ConfigurePersonDisplayOrder(PersonDisplayOrderPolicy.Parse(settings.personDisplayOrder), null, personOrderRunSeed);
        return created;
    }

    private void ReportInitializationFailure(Exception exception)
    {
        // The repository's own failure kind counts only if its catalog load ended in Error. A
        // failure elsewhere, or a missing repository, gives the general kind.
        var kind = contentRepository is { LoadState: CatalogLoadState.Error } catalog
            ? catalog.LastLoadFailureKind
            : RecoveryIssueKind.AppInitializationFailed;
        LastInitializationFailureKind = kind;
        InitializationFailed?.Invoke(kind);
        // With a repository assigned, not even the exception type is logged. Without one, the
        // category and the type are, which is how a missing repository shows up.
        Host.Log.Error(contentRepository is not null
            ? "QORV_B03B_INITIALIZATION_ERROR details=REDACTED"
            : $"QORV_INITIALIZATION_ERROR category={kind} exception_type={exception.GetType().Name}");
    }
}
