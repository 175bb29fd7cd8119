/*
 * Turns a media definition into the path of a cached file, for one catalogue snapshot. The
 * constructor joins a resolver bound to that snapshot, a web transport, the cache on disk and a
 * probe of free space into one coordinator, which does the work of AcquireAsync. The coordinator's
 * events feed the log, where progress is thinned to steps of five percent. Dispose cancels what is
 * pending before it takes the transport away.
 */
using System.Diagnostics;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Runtime.Content.Delivery;
using Calderun.Runtime.Content.Local;

namespace Calderun.Runtime.Content.Repository;

/// <summary>Downloads the videos of one catalogue into the verified cache, and logs how that goes.</summary>
internal sealed class MediaDownloadService : IDisposable
{
    private const int PercentPerLogLine = 5;

    private readonly Log log;
    private readonly WebRequestMediaDownloadTransport transport;
    private readonly MediaDownloadCoordinator coordinator;
    /// <summary>
    /// Starts at -1, which no real step equals, so the first report is logged even at 0 percent.
    /// </summary>
    private int lastLoggedBucket = -1;

    public MediaDownloadService(EngineHost host, IQorvBackendClient client, BackendCatalogDto catalog, long storageReserveBytes)
    {
        log = host.Log;
        transport = new WebRequestMediaDownloadTransport(host);
        // Downloads are resolved against this snapshot and these versions, so another catalogue
        // needs another service. A negative storage reserve counts as zero.
        coordinator = new MediaDownloadCoordinator(
            new QorvBackendDownloadPlaybackResolver(client, catalog.snapshotId, catalog.snapshotVersion, catalog.catalogVersion),
            transport,
            OpenCache(host),
            new EngineMediaStorageCapacityProbe(),
            Math.Max(0, storageReserveBytes));
        coordinator.StateChanged += state => log.Info($"QORV_PHASE4E_DOWNLOAD_STATE state={state.ToString().ToUpperInvariant()}");
        coordinator.ProgressChanged += LogProgress;
    }

    public static VerifiedMediaCache OpenCache(EngineHost host) => new(Path.Combine(host.Folders.Data, LocalMediaPathResolver.MediaFolder));

    public async Task<string> AcquireAsync(MediaDefinition media, CancellationToken cancellationToken)
    {
        // The identity names the exact bytes wanted, with checksum and size, along with the
        // snapshot that they were listed in.
        var expected = new MediaCacheIdentity(
            media.backendMediaId, media.backendVariantId, media.backendAssetVersion, media.backendChecksumSha256, media.backendSizeBytes,
            media.backendSnapshotId, media.backendSnapshotVersion, media.backendCatalogVersion);
        log.Info($"QORV_PHASE4E_EXPERIENCE_DOWNLOAD_BEGIN media={expected.MediaId} bytes={expected.SizeBytes}");
        var stopwatch = Stopwatch.StartNew();
        try
        {
            var file = await coordinator.AcquireAsync(expected, cancellationToken);
            // A file is either a cache hit or fetched, so body_download and full_hash in the log
            // are both the opposite of cache_hit.
            var (cached, fetched) = (file.CacheHit.Lower, (!file.CacheHit).Lower);
            log.Info(
                $"QORV_PHASE4E_EXPERIENCE_DOWNLOAD_READY media={expected.MediaId} bytes={file.Identity.SizeBytes} "
                + $"sha256={file.Identity.ChecksumSha256} cache_hit={cached} body_download={fetched} full_hash={fetched} "
                + $"duration_ms={stopwatch.ElapsedMilliseconds}");
            return file.Path;
        }
        catch (MediaDownloadException failure) when (PlaybackIdentity.RequiresCatalogRefresh(failure.Code))
        {
            // Only logged here; the exception goes on to the caller with its code, which tells
            // that the catalogue must be refreshed.
            log.Warning("QORV_PHASE4E_MEDIA_UNAVAILABLE category=STALE_MEDIA");
            throw;
        }
    }

    public void Dispose()
    {
        coordinator.CancelPendingRequests();
        transport.Dispose();
    }

    private void LogProgress(MediaDownloadProgress progress)
    {
        // Without an expected size there is no percentage, and the division below would have no
        // meaning.
        if (progress.ExpectedBytes <= 0)
        {
            return;
        }

        // Multiplying by 100.0 keeps the sum in floating point, and the cap holds when more
        // arrives than expected. At 37 and 39 percent the bucket is 7, so only the first is
        // logged; 40 gives 8 and a new line.
        var percent = (int)Math.Min(100, 100.0 * progress.DownloadedBytes / progress.ExpectedBytes);
        var bucket = percent / PercentPerLogLine;
        // Swapping and comparing in one atomic step lets one of several threads reporting the same
        // new bucket write the line.
        if (Interlocked.Exchange(ref lastLoggedBucket, bucket) != bucket)
        {
            log.Info(
                $"QORV_PHASE4E_DOWNLOAD_PROGRESS downloaded_bytes={progress.DownloadedBytes} "
                + $"expected_bytes={progress.ExpectedBytes} percent={percent}");
        }
    }
}
