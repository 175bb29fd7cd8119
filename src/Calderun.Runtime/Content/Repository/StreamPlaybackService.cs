/*
 * Holds the stream provider of the accepted catalogue together with the connection that it plays
 * through, and swaps both as one when a catalogue is configured or retired. Opening and renewing
 * go through ReloadingIfStaleAsync, which checks that the resulting source still belongs to the
 * session. If the server reports a stale identity, it reloads the catalogue through the
 * repository, updates the media and opens again. Configure has to run before a stream can be
 * opened or renewed.
 */
using System.Diagnostics.CodeAnalysis;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Playback;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Content.Repository;

/// <summary>Opens and renews streams for the accepted catalogue, and reloads that once when the server says it is stale.</summary>
internal sealed class StreamPlaybackService(QorvCatalogContentRepository repository)
{
    private Streaming? streaming;

    /// <summary>
    /// Turns a call made before Configure or after Retire into a playback failure instead of a null
    /// reference.
    /// </summary>
    private Streaming Current =>
        streaming ?? throw ProgressivePlaybackException.NoProvider("The REAL_STAGING progressive playback provider is not ready.");

    public void Configure(BackendConnection connection, BackendCatalogDto catalog, IBackendClock clock)
    {
        Retire();
        var resolver = new QorvBackendProgressivePlaybackResolver(
            connection.Client, catalog.snapshotId, catalog.snapshotVersion, catalog.catalogVersion);
        // The provider gets the connection's own ownership test, so both judge sessions by the
        // same account.
        streaming = new Streaming(new ProgressivePlaybackProvider(resolver, clock, connection.Owns), connection);
    }

    public void Retire()
    {
        // The field is cleared before the provider is disposed of, so code that runs during the
        // disposal no longer finds it here.
        var retired = streaming;
        streaming = null;
        retired?.Provider.Dispose();
    }

    public void DropUnauthorizedSources() => streaming?.Provider.DropUnauthorizedSources();

    public void RetireMediaSession(string mediaId) => streaming?.Provider.RetireMediaSession(mediaId);

    public async Task<ProgressivePlaybackSource> OpenAsync(MediaDefinition media, CancellationToken token)
    {
        var provider = Current.Provider;
        if (HasStaleMobilePlaybackIdentity(media, out var manifest))
        {
            // Brings the media up to the last delivered manifest first, which spares a request
            // that names an older snapshot.
            PlaybackIdentity.CopyCurrentPlaybackIdentity(manifest, media, dropMissingVariant: true);
        }

        return await ReloadingIfStaleAsync(provider.OpenAsync(media, token), media, token);
    }

    public async Task<ProgressivePlaybackSource> RenewAsync(
        MediaDefinition media, ProgressivePlaybackSource current, CancellationToken token)
    {
        var (provider, connection) = Current;
        // A source from another session ends as a cancellation, before any renewal is requested.
        if (!connection.Owns(current))
        {
            throw new OperationCanceledException("Playback owner changed.");
        }

        // A stale identity cannot be renewed as it stands, so the stream is opened anew with the
        // current one.
        var attempt = HasStaleMobilePlaybackIdentity(media, out _) ? OpenAsync(media, token) : provider.RenewAsync(media, current, token);
        return await ReloadingIfStaleAsync(attempt, media, token);
    }

    private async Task<ProgressivePlaybackSource> ReloadingIfStaleAsync(
        Task<ProgressivePlaybackSource> attempt, MediaDefinition media, CancellationToken token)
    {
        try
        {
            // The attempt is already running when it is passed in; awaiting it inside the try is
            // what brings its failure to the catch below.
            return RequirePlaybackOwner(await attempt);
        }
        catch (ProgressivePlaybackException failure) when (PlaybackIdentity.RequiresCatalogRefresh(failure.Code))
        {
            repository.Host.Log.Warning("QORV_STREAM_CATALOG_CHANGED action=refresh-catalog");
            var manifest = await repository.LoadAsync(token);
            PlaybackIdentity.CopyCurrentPlaybackIdentity(manifest, media, dropMissingVariant: repository.Settings.MobileCatalog);
            // Current is read again because the reload may have replaced the provider. This open
            // is outside the try, so its failure leaves the method.
            return RequirePlaybackOwner(await Current.Provider.OpenAsync(media, token));
        }
    }

    /// <summary>
    /// Asks the connection in place after the await, since the account or catalogue may have
    /// changed meanwhile. With nothing configured, the source is refused too.
    /// </summary>
    private ProgressivePlaybackSource RequirePlaybackOwner(ProgressivePlaybackSource source) => streaming?.Connection.Owns(source) == true
        ? source
        : throw new OperationCanceledException("Playback authorization no longer belongs to this session.");

    // The phone keeps its pages across reloads, so it can hold videos of an older snapshot than the last one delivered.
    private bool HasStaleMobilePlaybackIdentity(MediaDefinition? media, [NotNullWhen(true)] out ContentManifest? manifest)
    {
        // The manifest is set even when the answer is false; callers use it only after true.
        manifest = repository.LastDeliveredManifest;
        return repository.Settings.MobileCatalog && media is not null && manifest is not null && PlaybackIdentity.IsStale(media, manifest);
    }

    private sealed record Streaming(ProgressivePlaybackProvider Provider, BackendConnection Connection);
}
