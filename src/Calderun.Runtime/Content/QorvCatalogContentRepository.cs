/*
 * Passes requests for streams, downloads, images and subtitles to the services that LoadAsync sets
 * up, and exposes the state of the latest load. Verified downloads and subtitles throw unless the
 * real profile is active and their service exists, while discovery metadata answers null. When
 * production paid playback is on, Account must be set before OnStart. Dates from discovery and the
 * account's invalidation arrive through private handlers, which change the stored state first and
 * raise their event after it. OnDestroy calls Dispose, which ends loads, downloads and the
 * connection.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Application.Playback;
using Calderun.Core.Application.Recovery;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Runtime.Account;
using Calderun.Runtime.Content.Local;
using Calderun.Runtime.Content.Repository;
using Calderun.Runtime.Content.SideDocuments;

namespace Calderun.Runtime.Content;

/// <summary>The application's one way to its catalogue and, once that is loaded, to streams, downloads, images and subtitles.</summary>
public sealed partial class QorvCatalogContentRepository :
    Component,
    IContentRepository,
    IContentManifestRefreshSource,
    ICatalogLoadLifecycle,
    IVerifiedMediaFileAcquirer,
    IProgressiveMediaPlaybackProvider,
    ISubtitleDeliveryProvider,
    IContentDiscoveryMetadataSource,
    IDisposable
{
    private readonly CatalogLoadTracker loads = new();
    private readonly StreamPlaybackService streams;
    private BackendConnection? connection;
    /// <summary>
    /// Built by ConfigureServices, so null until a real-profile catalogue has been adapted, and
    /// null again after Dispose.
    /// </summary>
    private MediaDownloadService? downloads;
    private ImageDeliveryService? images;
    private IBackendClock? backendClock;
    /// <summary>
    /// Tagged with the snapshot they belong to: dates kept for ("a", 3) are not given out when
    /// ("a", 4) is asked for.
    /// </summary>
    private (string SnapshotId, int Version, IReadOnlyDictionary<string, DateTimeOffset?> Dates)? browseDates;
    /// <summary>
    /// Once true, BeginLoad throws ObjectDisposedException and RequestRetry does nothing.
    /// </summary>
    private bool disposed;

    public QorvCatalogContentRepository() => streams = new StreamPlaybackService(this);

    public event Action<CatalogLoadState>? LoadStateChanged
    {
        add => loads.StateChanged += value;
        remove => loads.StateChanged -= value;
    }

    public event Action? RetryRequested;

    /// <summary>Raised when a reload delivers another snapshot than the one before.</summary>
    public event Action<ContentManifest>? ManifestRefreshed;

    /// <summary>Raised when the account behind paid playback has changed, after its sources were dropped.</summary>
    public event Action? AccountPlaybackInvalidated;

    public event Action? PersonBrowseDatesChanged;

    public CatalogSettings Settings { get; init; } = new();

    /// <summary>The account that authorises paid playback; the scene gives it when paid playback is on.</summary>
    public QuestAccountSessionRuntime? Account { get; set; }

    public CatalogLoadState LoadState => loads.State;

    public string SafeErrorSummary { get; private set; } = "";

    /// <summary>
    /// BeginLoad clears SafeErrorSummary but leaves this, so it can outlive the failure; read it
    /// together with LoadState.
    /// </summary>
    public RecoveryIssueKind LastLoadFailureKind { get; private set; } = RecoveryIssueKind.CatalogUnavailable;

    public string ActiveProfile { get; private set; } = "";

    public string ConfiguredRealStagingOrigin => Settings.RealStagingApiOrigin;

    public BackendBootstrap? LastBootstrap { get; private set; }

    /// <summary>
    /// Stays on the last accepted catalogue while a reload runs, and changes only in Deliver.
    /// </summary>
    public BackendCatalogDto? LastCatalog => accepted?.Catalog;

    /// <summary>
    /// Belongs to the current connection's client, so the list changes when ReplaceConnection swaps
    /// it, and is empty without one.
    /// </summary>
    public IReadOnlyList<BackendRequestEvidence> RequestEvidence => connection?.Client.RequestEvidence ?? [];

    /// <summary>
    /// backendClock exists only after Connect has built a connection without a client factory;
    /// until then the system clock stands in.
    /// </summary>
    public IBackendClock Clock => backendClock ?? SystemBackendClock.Instance;

    internal ContentManifest? LastDeliveredManifest { get; private set; }

    private bool IsRealProfile => ActiveProfile == BackendProfiles.RealStagingProfile;

    private ImageDeliveryService Images => images ??= new ImageDeliveryService(Host, Settings);

    public void ConfigureStoreApiOriginForBuild(string? productionApiOrigin) =>
        Settings.RealStagingApiOrigin = productionApiOrigin?.Trim() ?? "";

    public void ConfigureMobileCatalogForBuild(string? apiOrigin)
    {
        ConfigureStoreApiOriginForBuild(apiOrigin);
        Settings.MobileCatalog = true;
    }

    /// <summary>
    /// Production playback turns the isolated switch off, so after this call only one of the two is
    /// on.
    /// </summary>
    public void ConfigureProductionPaidPlaybackForBuild() =>
        (Settings.EnableIsolatedPaidPlaybackQa, Settings.EnableProductionPaidPlayback) = (false, true);

    public void ConfigureIsolatedPaidPlaybackQaForBuild() => Settings.EnableIsolatedPaidPlaybackQa = true;

    /// <summary>
    /// The profiles are copied, and null profiles or bindings become empty ones, so a second call
    /// leaves nothing of the first.
    /// </summary>
    public void ConfigureForAuthoring(
        LocalContentProfileRepository? localRepository, IEnumerable<LocalPersonContentProfile?>? profiles, LocalMediaBindingSet? bindings)
    {
        Settings.LocalMockRepository = localRepository;
        Settings.PresentationProfiles = [.. profiles ?? []];
        Settings.LocalMediaBindings = bindings ?? new LocalMediaBindingSet();
    }

    public Task<ProgressivePlaybackSource> OpenAsync(MediaDefinition media, CancellationToken cancellationToken) =>
        streams.OpenAsync(media, cancellationToken);

    public Task<ProgressivePlaybackSource> RenewAsync(
        MediaDefinition media, ProgressivePlaybackSource current, CancellationToken cancellationToken) =>
        streams.RenewAsync(media, current, cancellationToken);

    public void RetireStoryHistorySession(string mediaId) => streams.RetireMediaSession(mediaId);

    public async Task<string> AcquireVerifiedMediaPathAsync(MediaDefinition media, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(media);
        // The error is marked retryable, since a later load may still set up the download service.
        return IsRealProfile && downloads is not null
            ? await downloads.AcquireAsync(media, cancellationToken)
            : throw new MediaDownloadException(
                MediaDownloadFailureKind.SourceResolution,
                "MEDIA_REAL_STAGING_NOT_READY",
                true,
                "The REAL_STAGING media provider is not ready.");
    }

    /// <summary>
    /// The client is tested for IQorvSubtitleBackendClient because one from the client factory need
    /// not implement it.
    /// </summary>
    public async Task<ExperienceSubtitleTracks> DiscoverSubtitlesAsync(
        string experienceId, string videoAssetVersion, CancellationToken cancellationToken) =>
        IsRealProfile && connection?.Client is IQorvSubtitleBackendClient client
            ? await client.GetExperienceSubtitlesAsync(experienceId, videoAssetVersion, cancellationToken)
            : throw new QorvBackendException(
                QorvBackendFailureKind.Transport,
                0,
                "SUBTITLE_PROVIDER_UNAVAILABLE",
                true,
                null,
                "The subtitle delivery service is unavailable.");

    public Task<bool> ClearAuxiliaryImageCacheAsync() => Images.ClearCacheAsync();

    /// <summary>
    /// Gives null outside the real profile, and also while no catalogue has been accepted.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, DateTimeOffset?>?> LoadDiscoveryMetadataAsync(
        ContentManifest manifest, CancellationToken cancellationToken) =>
        IsRealProfile && manifest is not null
            ? await ReadDiscoveryMetadataAsync(manifest.snapshotId, manifest.snapshotVersion, manifest.catalogVersion, cancellationToken)
            : null;

    /// <summary>When each person of that snapshot was first published, if it is known yet.</summary>
    public IReadOnlyDictionary<string, DateTimeOffset?>? PersonBrowseDates(string snapshotId, int snapshotVersion) =>
        (browseDates?.SnapshotId, browseDates?.Version) == (snapshotId, snapshotVersion) ? browseDates?.Dates : null;

    public void Dispose()
    {
        disposed = true;
        loads.Abandon();
        downloads?.Dispose();
        downloads = null;
        // Also retires streams and images before the connection goes. A second Dispose, as from
        // OnDestroy after an explicit call, finds downloads and connection already null.
        ReplaceConnection(null);
    }

    /// <summary>
    /// The person ids come from the accepted catalogue, the snapshot from the caller. Dates arrive
    /// by the callback under the caller's snapshot, and PublishPersonBrowseDates checks that it is
    /// still the accepted one.
    /// </summary>
    internal async Task<IReadOnlyDictionary<string, DateTimeOffset?>?> ReadDiscoveryMetadataAsync(
        string snapshotId, int snapshotVersion, string catalogVersion, CancellationToken cancellationToken) =>
        LastCatalog is null ? null : await QorvDiscoveryMetadataRuntime.ReadAsync(
            Host,
            ConfiguredRealStagingOrigin,
            snapshotId,
            snapshotVersion,
            catalogVersion,
            LastCatalog.persons.ConvertAll(person => person.personId),
            onPersonDates: dates => PublishPersonBrowseDates(snapshotId, snapshotVersion, dates),
            cancellationToken);

    protected override void OnStart()
    {
        // Only the production switch demands an account; with the isolated one alone the start
        // goes on without it.
        if (Settings.EnableProductionPaidPlayback)
        {
            RequirePart(Account, nameof(QuestAccountSessionRuntime));
        }
    }

    protected override void OnDestroy() => Dispose();

    private void PublishPersonBrowseDates(string snapshotId, int snapshotVersion, IReadOnlyDictionary<string, DateTimeOffset?> dates)
    {
        // Dates can arrive after a reload: those asked for version 3 are dropped without an event
        // once version 4 is accepted.
        if ((LastCatalog?.snapshotId, LastCatalog?.snapshotVersion) == (snapshotId, snapshotVersion))
        {
            browseDates = (snapshotId, snapshotVersion, dates);
            PersonBrowseDatesChanged?.Invoke();
        }
    }

    private void HandleAccountPlaybackInvalidated()
    {
        // Sources go first, so a listener that reopens playback at once does not get one made for
        // the former account.
        streams.DropUnauthorizedSources();
        Host.Log.Info("QORV_PLAYBACK_ACCOUNT_INVALIDATED credentials=false");
        AccountPlaybackInvalidated?.Invoke();
    }
}
