/*
 * Keeps one load current: BeginLoad starts it and picks the profile, and the local or back-end
 * path then produces the manifest. The back-end path replaces the connection, runs the handshake,
 * adapts the catalogue and calls Deliver as its last step, so accepted changes only when
 * everything before it has succeeded. After each await EnsureCurrent stops a load that a newer one
 * has overtaken. A failed or cancelled reload goes through RestoreAcceptedCatalog, which sets the
 * accepted documents up again.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Catalog.Adaptation;
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Platform.Network;
using Calderun.Runtime.Content.Repository;
using Load = Calderun.Runtime.Content.Repository.CatalogLoadTracker.Load;

namespace Calderun.Runtime.Content;

// From the choice of a profile to a delivered manifest, and the services that are rebuilt for each one.
public sealed partial class QorvCatalogContentRepository
{
    /// <summary>
    /// Null until Deliver first runs; the local path leaves it unset. It decides whether a failure
    /// ends in Error or goes back to Ready.
    /// </summary>
    private CatalogDocuments? accepted;

    /// <summary>Loads the catalogue in place of any load still running. When a reload fails, the last catalogue stays in service.</summary>
    public async Task<ContentManifest> LoadAsync(CancellationToken cancellationToken)
    {
        var load = BeginLoad(cancellationToken);
        try
        {
            return ActiveProfile == BackendProfiles.LocalMockProfile ? await LoadLocalAsync(load) : await LoadFromBackendAsync(load);
        }
        catch (OperationCanceledException) when (load.IsCurrent && accepted is not null)
        {
            // The reload had retired the services; with no later load to rebuild them, nothing could be played again.
            RestoreAcceptedCatalog(load);
            throw;
        }
        catch (Exception failure) when (failure is not OperationCanceledException && load.IsCurrent)
        {
            // Reached only while this load is current, so an overtaken load cannot put its failure
            // over the state of the newer one.
            ReportFailure(load, failure);
            throw;
        }
    }

    public void RequestRetry()
    {
        // Only raises the event; starting the load is left to its listeners. Outside the Error
        // state, or after disposal, the call does nothing.
        if (!disposed && LoadState == CatalogLoadState.Error)
        {
            EnsureMainThread();
            RetryRequested?.Invoke();
        }
    }

    private void EnsureMainThread()
    {
        if (!Host.IsMainThread)
        {
            throw new InvalidOperationException("Catalog presentation must be updated on the engine's main thread.");
        }
    }

    private Load BeginLoad(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        EnsureMainThread();
        // The new load begins before the old requests are cancelled, so the older load is no
        // longer current when its requests fail, and reports nothing.
        var load = loads.Begin(Host.Log, cancellationToken);
        connection?.Client.CancelPendingRequests();
        SafeErrorSummary = "";
        var requested = Settings.ReadEnvironmentVariable(BackendProfiles.ProfileEnvironmentVariable);
        // MobileCatalog overrides the environment variable, whose value then has no effect.
        ActiveProfile = Settings.MobileCatalog
            ? BackendProfiles.RealStagingProfile
            : BackendProfiles.ResolveRuntimeProfile(requested, inEditor: false);
        return load;
    }

    private async Task<ContentManifest> LoadLocalAsync(Load load)
    {
        RetireServices();
        load.SetState(CatalogLoadState.LoadingCatalog);
        BackendContractException.Require(Settings.LocalMockRepository is { IsDestroyed: false }, "Local Mock repository is not assigned.");
        var manifest = await Settings.LocalMockRepository.LoadAsync(load.Token);
        load.EnsureCurrent();
        load.SetState(CatalogLoadState.Ready);
        Host.Log.Info($"QORV_B03B_CATALOG_READY source={ActiveProfile} people={manifest.persons.Count}");
        return manifest;
    }

    private async Task<ContentManifest> LoadFromBackendAsync(Load load)
    {
        var backend = Connect();
        // The old connection goes before the handshake, so streams and images are out of service
        // until ConfigureServices or a restore.
        ReplaceConnection(backend);
        var documents = await new CatalogHandshake(Host, Settings, backend.Client, IsRealProfile).RunAsync(load);
        load.EnsureCurrent();
        LastBootstrap = documents.Bootstrap;
        backend.Serve(documents);

        var manifest = Adapt(documents.Catalog);
        if (IsRealProfile)
        {
            ConfigureServices(backend, documents.Catalog);
        }
        else
        {
            await FrozenOperationGate.RunAsync(backend.Client, documents.Catalog, load.Token);
            load.EnsureCurrent();
        }

        Deliver(load, documents, manifest);
        return manifest;
    }

    private BackendConnection Connect()
    {
        if (Settings.ClientFactory is { } createClient)
        {
            return new BackendConnection(
                createClient() ?? throw new BackendContractException("The test client factory returned no client."));
        }

        // The clock is kept across reloads, while each load gets a new connection.
        backendClock ??= new ServerSynchronizedBackendClock(new SystemBackendClock(Host.Clock));
        return new BackendConnection(Host, Settings, IsRealProfile, backendClock, Account, HandleAccountPlaybackInvalidated);
    }

    private ContentManifest Adapt(BackendCatalogDto catalog)
    {
        Dictionary<string, PersonDefinition> templates;
        LocalMediaBindingSet bindings;
        if (IsRealProfile)
        {
            templates = PresentationSnapshots.SnapshotPresentationTemplates(catalog, Settings);
            bindings = RealStagingBindings.Build(catalog, MediaDownloadService.OpenCache(Host));
        }
        else
        {
            templates = PresentationSnapshots.SnapshotPresentationProfiles(Settings);
            bindings = PresentationSnapshots.SnapshotBindings(Settings);
            DeploymentGates.ValidateProductionCatalogGate(catalog, bindings);
        }

        var manifest = BackendContentAdapter.AdaptCatalog(catalog, templates, bindings);
        // An empty catalogue counts as a failed load, so on a reload the previous one stays
        // accepted.
        return manifest.persons.Count > 0 ? manifest : throw new NoPublishedPersonsException();
    }

    private void Deliver(Load load, CatalogDocuments documents, ContentManifest manifest)
    {
        // The previous manifest is read before it is overwritten, for the comparison below: the
        // first delivery and a reload of the same snapshot raise no event.
        var (previous, catalog) = (LastDeliveredManifest, documents.Catalog);
        (accepted, LastDeliveredManifest) = (documents, manifest);
        load.SetState(CatalogLoadState.Ready);
        Host.Log.Info(
            $"QORV_B03B_CATALOG_READY source={ActiveProfile} catalog={catalog.catalogVersion.ReplaceLineEndings(" ")} "
            + $"people={manifest.persons.Count} catalog_people={catalog.persons.Count} "
            + $"experiences={catalog.experiences.Count} media={catalog.mediaAssets.Count} "
            + $"rejected_entries={catalog.clientRejectedEntries.Count} operations={RequestEvidence.Count}");
        if (previous is not null && !PlaybackIdentity.SameSnapshot(previous, manifest))
        {
            ManifestRefreshed?.Invoke(manifest);
        }
    }

    private void ReportFailure(Load load, Exception failure)
    {
        // Summary and kind are set before the state changes, so a LoadStateChanged handler can
        // already read them.
        SafeErrorSummary = CatalogLoadFailure.SafeSummary(failure);
        LastLoadFailureKind = CatalogLoadFailure.ClassifyLoadFailure(
            failure, NetworkProbe.IsDisconnectedNetwork(Host.Services.Find<IConnectivity>()));
        var key = accepted is null ? "QORV_B03B_CATALOG_ERROR" : "QORV_B03B_CATALOG_REFRESH_ERROR";
        if (accepted is null)
        {
            load.SetState(CatalogLoadState.Error);
        }
        else
        {
            RestoreAcceptedCatalog(load);
        }

        Host.Log.Error($"{key} profile={ActiveProfile} category={CatalogLoadFailure.SafeCategory(failure)}");
    }

    private void RestoreAcceptedCatalog(Load load)
    {
        // A failure here is only logged, so that it does not replace the exception that LoadAsync
        // is about to rethrow. Ready is set either way.
        try
        {
            // If the failed load got past ReplaceConnection, this is its new connection, which
            // needs the accepted documents served again.
            if (IsRealProfile && accepted is not null && connection is not null)
            {
                connection.Serve(accepted);
                ConfigureServices(connection, accepted.Catalog);
            }
        }
        catch (Exception failure)
        {
            Host.Log.Warning($"QORV_CATALOG_LOCAL_RESTORE_FAILED exception_type={failure.GetType().Name}");
        }

        load.SetState(CatalogLoadState.Ready);
    }

    private void ConfigureServices(BackendConnection backend, BackendCatalogDto catalog)
    {
        // The new service is built before the old one is disposed; if its constructor throws,
        // downloads still holds the old one.
        var retiredDownloads = downloads;
        downloads = new MediaDownloadService(Host, backend.Client, catalog, Settings.MediaStorageReserveBytes);
        retiredDownloads?.Dispose();
        streams.Configure(backend, catalog, Clock);
        Images.Configure(backend.Client);
    }

    private void RetireServices()
    {
        streams.Retire();
        // Reads the field and not the Images property, which would create the service just to
        // retire it.
        images?.Retire();
    }

    private void ReplaceConnection(BackendConnection? next)
    {
        RetireServices();
        // Disposed when the method ends, after the field already points to the next connection.
        using var replaced = connection;
        connection = next;
    }
}
