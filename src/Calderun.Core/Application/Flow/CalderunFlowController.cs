/*
 * Holds the ports, catalogue and state that the flow's operations share. The constructor
 * subscribes to the end of playback and, where the repository supports it, to refreshed manifests;
 * Dispose undoes both. Entering a story stops both background shows, prepares the story and swaps
 * it for the portal inside the transition's commit; leaving swaps them back and then shows the
 * person card. Progress goes out through StateChanged, and recovered failures through
 * RecoverableError.
 */
using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Application.People;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

/// <summary>
/// The headset application's state machine: from start-up, through meeting people, into and out of their stories.
/// It lives on the main thread, drives the scene only through its ports, and runs one operation at a time.
/// </summary>
public sealed partial class CalderunFlowController : IDisposable
{
    private readonly IContentRepository contentRepository;
    private readonly IPassthroughRuntime passthrough;
    private readonly IPresenceRuntime presence;
    private readonly IStoryRuntime story;
    private readonly ISpatialUiRuntime ui;
    private readonly ITransitionDirector transitions;
    private readonly IFailureLog log;
    private readonly IInitializationStageDiagnostics? initializationDiagnostics;
    private readonly IBoundaryVisibilityRuntime? boundaryVisibility;
    /// <summary>
    /// Measures both the 60-second budget of a story entry and the 3-second wait for the portal on
    /// the way out.
    /// </summary>
    private readonly TimeProvider clock;
    private readonly IntentGate gate = new();
    /// <summary>
    /// A show can outlive the step that started it, as when a slow portal goes on appearing after a
    /// story exit, so a story entry stops both shows before it prepares anything.
    /// </summary>
    private readonly BackgroundShow portalShow;
    private readonly BackgroundShow cardShow;

    /// <summary>
    /// Null until a catalogue is loaded: the public properties then answer null, empty or zero,
    /// while Catalog throws for steps that cannot do without a person.
    /// </summary>
    private PersonCatalog? catalog;
    private CatalogIdentity identity = new(ContentSources.LegacyManifest, SnapshotId: "", SnapshotVersion: 0);
    /// <summary>
    /// Remembers one verdict for each person under a fixed source, so it belongs to a single
    /// manifest and must be replaced along with it.
    /// </summary>
    private PersonDisplayCheck displayCheck = new(ContentSources.LegacyManifest);
    private string locale = DefaultLocale;

    public CalderunFlowController(
        IContentRepository contentRepository,
        IPassthroughRuntime passthrough,
        IPresenceRuntime presence,
        IStoryRuntime story,
        ISpatialUiRuntime ui,
        ITransitionDirector transitions,
        IFailureLog log,
        IInitializationStageDiagnostics? initializationDiagnostics = null,
        IBoundaryVisibilityRuntime? boundaryVisibility = null,
        TimeProvider? clock = null)
    {
        this.contentRepository = contentRepository ?? throw new ArgumentNullException(nameof(contentRepository));
        this.passthrough = passthrough ?? throw new ArgumentNullException(nameof(passthrough));
        this.presence = presence ?? throw new ArgumentNullException(nameof(presence));
        this.story = story ?? throw new ArgumentNullException(nameof(story));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.transitions = transitions ?? throw new ArgumentNullException(nameof(transitions));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.initializationDiagnostics = initializationDiagnostics;
        this.boundaryVisibility = boundaryVisibility;
        this.clock = clock ?? TimeProvider.System;
        portalShow = new BackgroundShow(Report, log);
        cardShow = new BackgroundShow(Report, log);

        // Subscribed after every argument check, so a constructor that throws leaves no handler
        // behind on a port.
        story.PlaybackCompleted += OnStoryPlaybackCompleted;
        (contentRepository as IContentManifestRefreshSource)?.ManifestRefreshed += HandleManifestRefreshed;
    }

    /// <summary>Raised on every write of the state, even when it stays the same.</summary>
    public event Action<AppState>? StateChanged;

    /// <summary>Raised for every failure that the flow skipped, absorbed or recovered from.</summary>
    public event Action<Exception>? RecoverableError;

    public AppState State { get; private set; }

    public PersonDefinition? CurrentPerson => catalog?.Current;

    public PersonDefinition? NextPersonCandidate => catalog?.PeekNext();

    public PersonDefinition? PreviousPersonCandidate => catalog?.PeekPrevious();

    public IReadOnlyList<string> PersonIds => catalog?.PersonIds ?? [];

    public IReadOnlyList<PersonDefinition> Persons => catalog?.Persons ?? [];

    public int NavigationCount => catalog?.NavigationCount ?? 0;

    public string CatalogSnapshotId => identity.SnapshotId;

    public int CatalogSnapshotVersion => identity.SnapshotVersion;

    public string CatalogSource => identity.Source;

    private PersonCatalog Catalog => catalog ?? throw new InvalidOperationException("The flow has not loaded a catalogue.");

    /// <summary>A person stands in the portal, rather than a story or the browse panel being on show.</summary>
    private bool IsMeetingPerson => State == AppState.PersonActive && !IsCatalogBrowseActive;

    public void Dispose()
    {
        // The gate closes before the running entry is cancelled; otherwise an intent waiting for
        // its turn could start as soon as that entry released the slot.
        gate.Dispose();
        // Does nothing when no entry is running; a running one is marked as abandoned, so its
        // cancellation is not reported as a time-out.
        CancelStoryEntry();
        portalShow.Dispose();
        cardShow.Dispose();
        story.PlaybackCompleted -= OnStoryPlaybackCompleted;
        (contentRepository as IContentManifestRefreshSource)?.ManifestRefreshed -= HandleManifestRefreshed;
    }

    private void SetState(AppState state)
    {
        // Written before the event is raised, so a listener that reads State sees the new value;
        // listeners run synchronously, before the caller's next step.
        State = state;
        StateChanged?.Invoke(state);
    }

    private void Report(Exception failure) => RecoverableError?.Invoke(failure);

    private sealed record CatalogIdentity(string Source, string SnapshotId, int SnapshotVersion)
    {
        public static CatalogIdentity Of(ContentManifest manifest) => new(manifest.source, manifest.snapshotId, manifest.snapshotVersion);

        /// <summary>
        /// Both parts must match: the same id with version 4 instead of 3 is another snapshot.
        /// </summary>
        public bool IsSnapshot(string? snapshotId, int snapshotVersion) => snapshotId == SnapshotId && snapshotVersion == SnapshotVersion;
    }
}
