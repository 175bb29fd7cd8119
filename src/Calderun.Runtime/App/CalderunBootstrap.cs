/*
 * Wires the scene's content, presence, story and interface runtimes into one flow controller and
 * runs its initialization. The Configure methods must supply the runtimes before OnStart, which
 * subscribes to events, starts the companion components and makes the first attempt. Each attempt
 * goes through RetryInitialization to InitializeAsync, which attaches shared services, creates the
 * flow if there is none yet and initializes it. A failure is recorded and announced through
 * InitializationFailed, after which another attempt may follow. OnDestroy undoes the subscriptions
 * and disposes the flow.
 */
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Playback;
using Calderun.Core.Application.Recovery;
using Calderun.Core.Domain;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.History;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.SideDocuments;
using Calderun.Runtime.Diagnostics.Analytics;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Platform;
using Calderun.Runtime.Presence;
using Calderun.Runtime.Presence.Viewing;
using Calderun.Runtime.Settings;
using Calderun.Runtime.Ui.Player.Status;
using Calderun.Runtime.Video.Display;
using Calderun.Runtime.Video.Story;

namespace Calderun.Runtime.App;

/// <summary>
/// Composes the headset application from the scene's runtimes and starts its flow. Afterwards it is the one way in which
/// panels and input reach that flow.
/// </summary>
public sealed partial class CalderunBootstrap : Component, IInitializationStageDiagnostics, IDiscoveryMetadataConsumer
{
    /// <summary>
    /// Takes the first four of the GUID's sixteen bytes. It is fixed for the life of this
    /// component, so a flow created on a later attempt gets the same seed as an earlier one would
    /// have.
    /// </summary>
    private readonly int personOrderRunSeed = BitConverter.ToInt32(Guid.NewGuid().ToByteArray());
    private IContentRepository? contentRepository;
    private IPassthroughRuntime? passthroughRuntime;
    private IPresenceRuntime? presenceRuntime;
    private IStoryRuntime? storyRuntime;
    private ISpatialUiRuntime? spatialUiRuntime;
    private ITransitionDirector? transitionDirector;
    private CalderunFlowController? flow;
    private PlaybackDisplayRefreshRateManager? displayRefreshRate;
    private bool started;

    public event Action<RecoveryIssueKind>? InitializationFailed;

    /// <summary>The one playback status that the portal, the story and their panels share.</summary>
    public ProgressivePlaybackStatus PlaybackStatus { get; } = new();

    /// <summary>
    /// Set before the first await of an attempt, so a second request made meanwhile is ignored by
    /// RetryInitialization.
    /// </summary>
    public bool InitializationInProgress { get; private set; }

    /// <summary>
    /// Means something only after a failure; until then it holds the general kind.
    /// </summary>
    public RecoveryIssueKind LastInitializationFailureKind { get; private set; } = RecoveryIssueKind.AppInitializationFailed;

    public IContentRepository? ContentRepositoryForDiagnostics => contentRepository;

    public void ConfigureContentRepositoryForAuthoring(IContentRepository? repository) => contentRepository = repository;

    public void ConfigurePassthroughRuntimeForBuild(IPassthroughRuntime? runtime) => passthroughRuntime = runtime;

    /// <summary>
    /// Call before OnStart. The flow takes these references once, when it is created, so a runtime
    /// replaced later would not reach it.
    /// </summary>
    public void ConfigurePresentationForAuthoring(
        IPresenceRuntime? presence, IStoryRuntime? story, ISpatialUiRuntime? spatialUi, ITransitionDirector? transitions) =>
        (presenceRuntime, storyRuntime, spatialUiRuntime, transitionDirector) = (presence, story, spatialUi, transitions);

    /// <summary>Starts a new attempt, unless one is running or the flow is already under way.</summary>
    public void RetryInitialization()
    {
        // Requests before OnStart are ignored, as are those after destruction. Only Boot and
        // Faulted allow an attempt, so a flow in use is not initialized again.
        if (started && !IsDestroyed && !InitializationInProgress && State is AppState.Boot or AppState.Faulted)
        {
            Host.Forget(InitializeAsync());
        }
    }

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
        // Must precede the call to RetryInitialization below, which does nothing while this is
        // false.
        started = true;
        // Created before the first attempt because AttachServices hands it to the story and
        // presence runtimes.
        displayRefreshRate = new PlaybackDisplayRefreshRateManager(Host);
        PlaybackStatus.RetryRequested += OnPlaybackRetryRequested;
        PlaybackStatus.ExitRequested += OnPlaybackExitRequested;
        PlaybackStatus.Changed += OnPlaybackStatusChanged;
        (contentRepository as ICatalogLoadLifecycle)?.RetryRequested += RetryInitialization;
        // Companions come first because an attempt runs synchronously up to its first await, and
        // could otherwise raise events before they are set up.
        StartCompanions();
        RetryInitialization();
    }

    protected override void OnDestroy()
    {
        (contentRepository as QorvCatalogContentRepository)?.AccountPlaybackInvalidated -= OnAccountPlaybackInvalidated;
        (contentRepository as ICatalogLoadLifecycle)?.RetryRequested -= RetryInitialization;
        // Handlers are removed before the flow is disposed, so nothing raised during disposal
        // calls back into this component. The flow can still be null if no attempt got as far as
        // creating it.
        PlaybackStatus.RetryRequested -= OnPlaybackRetryRequested;
        PlaybackStatus.ExitRequested -= OnPlaybackExitRequested;
        PlaybackStatus.Changed -= OnPlaybackStatusChanged;
        flow?.StateChanged -= OnStateChanged;
        flow?.RecoverableError -= OnRecoverableError;
        flow?.Dispose();
        displayRefreshRate?.Dispose();
    }

    /// <summary>
    /// Names the missing interface in the message. The exception is thrown inside an attempt, so it
    /// is reported as an initialization failure.
    /// </summary>
    private static T Require<T>(T? adapter)
        where T : class =>
        adapter ?? throw new InvalidOperationException($"{typeof(T).Name} adapter is not assigned or has the wrong type.");

    private void StartCompanions()
    {
        Node.GetOrAdd<ProgressivePlaybackStatusView>().ConfigureRuntime(PlaybackStatus, this);
        // These companions need this particular story runtime; with another one they are left out
        // and the application still starts. Portal viewing is optional even then, since it is
        // looked up and not added.
        if (storyRuntime is EngineVr180StoryRuntime story)
        {
            Node.Get<PortalViewingController>()?.Initialize(this, story);
            var account = Host.Scene.FindFirst<QuestAccountSessionRuntime>();
            Node.GetOrAdd<QorvAnalyticsRuntime>().Initialize(this, story, account, presenceRuntime as EnginePortalPresenceRuntime);
            StartWatchHistory(story);
        }

        if (contentRepository is QorvCatalogContentRepository catalog)
        {
            // OnDestroy removes this handler again; keep the two together.
            catalog.AccountPlaybackInvalidated += OnAccountPlaybackInvalidated;
            Node.GetOrAdd<QorvDiscoveryMetadataRuntime>().Initialize(this, catalog);
        }
    }

    private void StartWatchHistory(EngineVr180StoryRuntime story)
    {
        // Watch history is not essential, so its failure must not stop startup. The log line
        // leaves out the exception.
        try
        {
            Node.GetOrAdd<QuestWatchHistoryRuntime>().Initialize(this, story);
        }
        catch (Exception)
        {
            Host.Log.Warning("QORV_HISTORY state=initialization_unavailable sensitiveLogged=false");
        }
    }

    private async Task InitializeAsync()
    {
        InitializationInProgress = true;
        try
        {
            // Repeated on every attempt, and done before the flow can use the runtimes.
            AttachServices();
            // A flow that was created survives a failed attempt and is initialized again. If
            // creation itself threw, the field is still null and the next attempt tries anew.
            flow ??= CreateFlow();
            // The strings must be ready before their content locale is read on the next line.
            Host.Strings.EnsureReady();
            await flow.InitializeAsync(Host.Strings.ContentLocale, Lifetime);
            // Logs whether the first person in display order is the selected one; an empty list
            // gives false.
            var firstIsSelected = PersonIds is [var first, ..] && first == CurrentPerson?.id;
            Host.Log.Info(
                $"QORV_DISCOVERY_ORDER metadataLoaded={HasDiscoveryMetadata} firstIsSelected={firstIsSelected} people={PersonIds.Count}");
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // Runs before the finally block, so InitializationInProgress is still true while
            // handlers are called. A handler that asks for a retry at once is ignored; it has to
            // ask after the attempt has ended.
            ReportInitializationFailure(exception);
        }
        finally
        {
            InitializationInProgress = false;
        }
    }

    private void AttachServices()
    {
        // One repository may fill several roles, each found by a cast. A role it lacks is passed
        // on as null, and a runtime that does not consume a service is skipped.
        var files = contentRepository as IVerifiedMediaFileAcquirer;
        (storyRuntime as IVerifiedMediaFileAcquirerConsumer)?.AttachVerifiedMediaFileAcquirer(files);
        (storyRuntime as ISubtitleDeliveryProviderConsumer)?.AttachSubtitleDeliveryProvider(contentRepository as ISubtitleDeliveryProvider);
        var streams = contentRepository as IProgressiveMediaPlaybackProvider;
        foreach (var runtime in new object?[] { storyRuntime, presenceRuntime })
        {
            (runtime as IProgressiveMediaPlaybackProviderConsumer)?.AttachProgressiveMediaPlaybackProvider(streams);
            (runtime as IProgressivePlaybackStatusConsumer)?.AttachProgressivePlaybackStatus(PlaybackStatus);
            (runtime as IPlaybackDisplayRefreshRateConsumer)?.AttachPlaybackDisplayRefreshRateManager(displayRefreshRate);
        }
    }

    private CalderunFlowController CreateFlow()
    {
        // The adapters are checked in argument order, so with several missing only the first is
        // named.
        var created = new CalderunFlowController(
            Require(contentRepository),
            Require(passthroughRuntime),
            Require(presenceRuntime),
            Require(storyRuntime),
            Require(spatialUiRuntime),
            Require(transitionDirector),
            initializationDiagnostics: this,
            new MetaOpenXrBoundaryVisibilityRuntime(Host),
            Host.Clock);
        // Subscribed before the flow is returned, so the changes and errors of its first
        // initialization are already observed.
        created.StateChanged += OnStateChanged;
        created.RecoverableError += OnRecoverableError;

        // The order setting is read only here, when the flow is created; a retry that reuses the
        // flow does not read it again.
        var settings = Host.FrontendSettings.Current;
        created.ConfigurePersonDisplayOrder(PersonDisplayOrderPolicy.Parse(settings.personDisplayOrder), null, personOrderRunSeed);
        return created;
    }

    private void ReportInitializationFailure(Exception exception)
    {
        // The catalog's own failure kind is used only while its load state is Error. A failure
        // elsewhere, such as a missing adapter, gets the general kind.
        var kind = contentRepository is QorvCatalogContentRepository { LoadState: CatalogLoadState.Error } catalog
            ? catalog.LastLoadFailureKind
            : RecoveryIssueKind.AppInitializationFailed;
        // Stored before the event is raised, so a handler that reads the property sees the same
        // kind as its argument.
        LastInitializationFailureKind = kind;
        InitializationFailed?.Invoke(kind);
        // With a repository that has a load lifecycle, neither the kind nor the exception type is
        // logged; other repositories get both, but never the message.
        Host.Log.Error(contentRepository is ICatalogLoadLifecycle
            ? "QORV_B03B_INITIALIZATION_ERROR details=REDACTED"
            : $"QORV_INITIALIZATION_ERROR category={kind} exception_type={exception.GetType().Name}");
    }
}
