/*
 * Runs an acquisition from cache lookup to verified file, with a gate that admits one at a time.
 * An object already known is looked up in the cache first; otherwise a session leads to a
 * manifest, and the manifest to an identity that is looked up in turn. Only if that also misses
 * are free space checked, the bytes transferred and the result verified and promoted. An
 * Acquisition carries the session, retry count and actual identity through these steps, and
 * decides after a failure whether the partial file must go.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Downloads;

/// <summary>How far the current, or else the last, acquisition has come.</summary>
public enum MediaDownloadState
{
    /// <summary>
    /// Each run starts here, even for a cached object, since the lookup comes afterwards.
    /// </summary>
    NotCached,
    ResolvingSession,
    ResolvingManifest,
    /// <summary>
    /// Covers the cache lookup as well as the free space check, so one run can enter it more than
    /// once.
    /// </summary>
    CheckingStorage,
    Downloading,
    Verifying,
    Ready,
    Cancelled,
    Error,
}

/// <summary>Turns catalogue media into complete, verified local files, one at a time, resuming what was interrupted.</summary>
public sealed class MediaDownloadCoordinator(
    IDownloadPlaybackResolver resolver,
    IMediaDownloadTransport transport,
    VerifiedMediaCache cache,
    IMediaStorageCapacityProbe storage,
    long storageReserveBytes)
{
    /// <summary>
    /// One retry means at most two transfers in an acquisition.
    /// </summary>
    public const int MaximumExpiredSourceRetries = 1;
    public const int MaximumExpiredSessionRetries = 1;

    /// <summary>
    /// These fields take the parameters' names, so the methods below use the checked values.
    /// </summary>
    private readonly IDownloadPlaybackResolver resolver = resolver ?? throw new ArgumentNullException(nameof(resolver));
    private readonly IMediaDownloadTransport transport = transport ?? throw new ArgumentNullException(nameof(transport));
    private readonly VerifiedMediaCache cache = cache ?? throw new ArgumentNullException(nameof(cache));
    private readonly IMediaStorageCapacityProbe storage = storage ?? throw new ArgumentNullException(nameof(storage));
    private readonly long storageReserveBytes =
        storageReserveBytes >= 0 ? storageReserveBytes : throw new ArgumentOutOfRangeException(nameof(storageReserveBytes));

    /// <summary>
    /// Guards the state, the known identities and the cache files against overlapping runs of this
    /// coordinator.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    /// <summary>
    /// Identities learned from manifests, by media ID. They live only in memory and let a later
    /// request without an expected identity try the cache before the backend.
    /// </summary>
    private readonly Dictionary<string, MediaCacheIdentity> knownIdentities = [];

    public event Action<MediaDownloadState>? StateChanged;

    public event Action<MediaDownloadProgress>? ProgressChanged;

    public MediaDownloadState State
    {
        get;
        private set
        {
            // Handlers run synchronously inside the acquisition, while the gate is held, so a slow
            // one delays it.
            field = value;
            StateChanged?.Invoke(value);
        }
    }

    /// <summary>Acquires exactly the object that the catalogue describes.</summary>
    public async Task<VerifiedMediaFile> AcquireAsync(MediaCacheIdentity expectedIdentity, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(expectedIdentity);
        return await RunAsync(new Acquisition(expectedIdentity.MediaId, expectedIdentity), cancellationToken);
    }

    /// <summary>Acquires whichever object the content API delivers for a media.</summary>
    public Task<VerifiedMediaFile> AcquireAsync(string mediaId, CancellationToken cancellationToken) =>
        RunAsync(new Acquisition(mediaId, Expected: null), cancellationToken);

    /// <summary>
    /// Does not wait for the gate, so it can reach a transfer in progress. It acts on the transport
    /// alone; calls to the resolver stop through their token.
    /// </summary>
    public void CancelPendingRequests() => transport.CancelPendingRequests();

    private async Task<VerifiedMediaFile> RunAsync(Acquisition acquisition, CancellationToken token)
    {
        BackendIdentifierValidator.ValidateMediaId(acquisition.MediaId, "mediaId");
        // Waiting stays outside the try block: a caller cancelled here never held the gate, so it
        // must neither release it nor change the running acquisition's state.
        await gate.WaitAsync(token);
        try
        {
            State = MediaDownloadState.NotCached;
            var known = acquisition.Expected ?? knownIdentities.GetValueOrDefault(acquisition.MediaId);
            var file = (known is null ? null : await FindReadyAsync(known, token)) ?? await FetchAsync(acquisition, known, token);
            State = MediaDownloadState.Ready;
            return file;
        }
        catch (OperationCanceledException)
        {
            // No partial file is discarded on this path, which leaves its bytes for a later
            // resume.
            State = MediaDownloadState.Cancelled;
            throw;
        }
        catch (Exception failure)
        {
            // Happens before the gate is released, so the next run cannot start on a partial file
            // that is about to be deleted.
            cache.DiscardPartial(acquisition.SpoiledBy(failure));
            State = MediaDownloadState.Error;
            if (failure is MediaDownloadException)
            {
                throw;
            }

            throw ResolutionFailure(failure);
        }
        finally
        {
            gate.Release();
        }
    }

    private Task<VerifiedMediaFile?> FindReadyAsync(MediaCacheIdentity identity, CancellationToken token)
    {
        State = MediaDownloadState.CheckingStorage;
        return cache.TryGetReadyAsync(identity, token);
    }

    private async Task<VerifiedMediaFile> FetchAsync(Acquisition acquisition, MediaCacheIdentity? known, CancellationToken token)
    {
        await CreateSessionAsync(acquisition, token);
        // The first expired source, at count 0, loops for a new manifest; a second, at count 1,
        // fails the filter and ends the acquisition.
        for (var expiredSources = 0; ; expiredSources++)
        {
            var manifest = await ReadManifestAsync(acquisition, token);
            var identity = AdoptIdentity(acquisition, known, manifest);
            // The manifest may name an object other than the one looked up before, or the first
            // one known, so the cache is asked again before any transfer.
            if (await FindReadyAsync(identity, token) is { } ready)
            {
                return ready;
            }

            RequireRoomFor(identity);
            try
            {
                await TransferAsync(identity, manifest.download!, HttpEntityTag.Normalize(manifest.etag), token);
            }
            catch (MediaDownloadException failure)
                when (failure.FailureKind == MediaDownloadFailureKind.SourceExpired && expiredSources < MaximumExpiredSourceRetries)
            {
                // A fresh manifest brings freshly signed URLs.
                continue;
            }

            State = MediaDownloadState.Verifying;
            return await cache.VerifyAndPromoteAsync(identity, token);
        }
    }

    private async Task CreateSessionAsync(Acquisition acquisition, CancellationToken token)
    {
        State = MediaDownloadState.ResolvingSession;
        var session = await resolver.CreateDownloadSessionAsync(acquisition.MediaId, token);
        var valid = session is { selectedDeliveryMode: DeliveryMode.Download }
            && session.mediaId == acquisition.MediaId
            && !string.IsNullOrWhiteSpace(session.sessionId);
        // A manifest is requested with this ID, so a session for another media or delivery mode is
        // refused before it is stored.
        acquisition.SessionId = valid
            ? session.sessionId
            : throw MediaDownloadException.InvalidSource("MEDIA_SESSION_INVALID", "The DOWNLOAD playback session was invalid.");
    }

    private async Task<PlaybackManifest> ReadManifestAsync(Acquisition acquisition, CancellationToken token)
    {
        State = MediaDownloadState.ResolvingManifest;
        try
        {
            var manifest = await resolver.GetDownloadManifestAsync(acquisition.SessionId, token);
            var valid = manifest is { download: not null, deliveryModes: { } modes }
                && manifest.mediaId == acquisition.MediaId
                && modes.Contains(DeliveryMode.Download);
            return valid
                ? manifest
                : throw MediaDownloadException.InvalidSource("MEDIA_MANIFEST_INVALID", "The DOWNLOAD playback manifest was invalid.");
        }
        catch (QorvBackendException failure)
            when (failure.IsExpiredPlaybackSession && acquisition.ExpiredSessions < MaximumExpiredSessionRetries)
        {
            // The count belongs to the acquisition, so a retry for an expired source does not
            // renew the allowance. It rises before the recursive call, which bounds the recursion.
            acquisition.ExpiredSessions++;
            await CreateSessionAsync(acquisition, token);
            return await ReadManifestAsync(acquisition, token);
        }
    }

    private MediaCacheIdentity AdoptIdentity(Acquisition acquisition, MediaCacheIdentity? known, PlaybackManifest manifest)
    {
        // Stored before the comparison, so that SpoiledBy can name this object if the mismatch
        // below throws.
        var actual = acquisition.Actual = MediaCacheIdentity.FromManifest(manifest);
        // Compares by value. A null known identity also counts as different, as on a first request
        // by media ID; without an expected identity the new object is simply adopted.
        if (known != actual)
        {
            cache.DiscardPartial(known);
            if (acquisition.Expected is not null)
            {
                throw MediaDownloadException.InvalidSource(
                    "MEDIA_CATALOG_MANIFEST_IDENTITY_MISMATCH", "The playback manifest differs from the selected Catalog media identity.");
            }
        }

        return knownIdentities[acquisition.MediaId] = actual;
    }

    private void RequireRoomFor(MediaCacheIdentity identity)
    {
        // Int128 keeps the sum from overflowing, and saturation caps it at the largest long. With
        // a size of 100 and a reserve of 50, 150 free bytes suffice. Bytes already in a partial
        // file are not deducted.
        var required = long.CreateSaturating((Int128)identity.SizeBytes + storageReserveBytes);
        if (storage.GetAvailableBytes(cache.RootPath) < required)
        {
            throw new MediaDownloadException(
                MediaDownloadFailureKind.InsufficientStorage,
                "MEDIA_STORAGE_INSUFFICIENT",
                retryable: true,
                "The headset does not have enough free storage for this Experience.");
        }
    }

    private async Task TransferAsync(MediaCacheIdentity identity, DownloadPlaybackSource source, string etag, CancellationToken token)
    {
        var url = ContractText.TryParseHttpsUrl(source.temporaryUrl, out var parsed) ? parsed : throw MediaDownloadException.InvalidUrl();
        var resumable = transport as IResumableMediaDownloadTransport;
        var canResume = false;
        if (resumable is not null && !string.IsNullOrEmpty(source.headUrl))
        {
            var head = await InspectAsync(resumable, source.headUrl, identity, etag, token);
            // From here on the tag reported by the object itself is used, which also fills in one
            // that the manifest lacked.
            etag = head.NormalizedEtag;
            canResume = source.supportsRangeRequests && head.SupportsRangeRequests;
        }

        var offset = cache.PreparePartial(identity, etag);
        // A complete partial file needs no transfer, but the caller still verifies it.
        if (offset == identity.SizeBytes)
        {
            return;
        }

        // Continuing needs range support from both the manifest and the HEAD answer. Otherwise the
        // partial file is dropped and prepared anew, as the old offset no longer describes it.
        if (offset > 0 && !canResume)
        {
            cache.DiscardPartial(identity);
            offset = cache.PreparePartial(identity, etag);
        }

        State = MediaDownloadState.Downloading;
        var path = cache.GetPaths(identity).PartialPath;
        // Progress posts reports to the synchronization context captured here, or else to the
        // thread pool, so one may arrive after the state has moved on.
        var progress = new Progress<MediaDownloadProgress>(report => ProgressChanged?.Invoke(report));
        // A resumable transport also handles downloads from offset 0; the plain one has no offset
        // and always gets a freshly prepared file.
        await (resumable?.DownloadRangeAsync(url, path, identity.SizeBytes, offset, etag, progress, token)
            ?? transport.DownloadAsync(url, path, identity.SizeBytes, progress, token));
    }

    private static async Task<MediaDownloadHeadResult> InspectAsync(
        IResumableMediaDownloadTransport resumable, string headUrl, MediaCacheIdentity identity, string etag, CancellationToken token)
    {
        var head = ContractText.TryParseHttpsUrl(headUrl, out var url)
            ? await resumable.HeadAsync(url, token)
            : throw MediaDownloadException.InvalidSource("MEDIA_HEAD_URL_INVALID", "The DOWNLOAD HEAD source URL was invalid.");
        if (head.ContentLength != identity.SizeBytes)
        {
            throw new MediaDownloadException(
                MediaDownloadFailureKind.SizeMismatch,
                "MEDIA_HEAD_SIZE_MISMATCH",
                retryable: false,
                "The DOWNLOAD object length differs from the playback manifest.");
        }

        // An empty manifest tag has nothing to compare, so any tag is accepted.
        return etag.Length == 0 || head.NormalizedEtag == etag
            ? head
            : throw MediaDownloadException.InvalidSource(
                "MEDIA_HEAD_ETAG_MISMATCH", "The DOWNLOAD object ETag differs from the playback manifest.");
    }

    // The content API's own code is kept, so that the repository can recognise a stale snapshot.
    private static MediaDownloadException ResolutionFailure(Exception cause)
    {
        var (code, retryable, safeMessage) = cause is QorvBackendException backend
            ? (backend.Code, backend.Retryable, "The media delivery contract requires reconciliation.")
            : ("MEDIA_SOURCE_RESOLUTION_FAILED", true, "The media source could not be resolved.");
        return new MediaDownloadException(MediaDownloadFailureKind.SourceResolution, code, retryable, safeMessage, cause);
    }

    /// <summary>
    /// Made anew for each request and changed as it proceeds; Expected is null when any object
    /// delivered for the media will do.
    /// </summary>
    private sealed record Acquisition(string MediaId, MediaCacheIdentity? Expected)
    {
        public string SessionId { get; set; } = "";

        public int ExpiredSessions { get; set; }

        public MediaCacheIdentity? Actual { get; set; }

        /// <summary>The object whose partial file is not worth resuming after a failure, if any.</summary>
        public MediaCacheIdentity? SpoiledBy(Exception failure) => failure switch
        {
            MediaDownloadException
            {
                // These kinds mean that the bytes or their source contradict the identity. The
                // order of the cases matters: a stale snapshot must precede the general backend
                // case, which keeps the partial file, and it may occur before a manifest has set
                // Actual, hence Expected first.
                FailureKind: MediaDownloadFailureKind.InvalidSource
                    or MediaDownloadFailureKind.SizeMismatch
                    or MediaDownloadFailureKind.ChecksumMismatch,
            } => Actual,
            QorvBackendException { Code: "STALE_SNAPSHOT" } => Expected ?? Actual,
            MediaDownloadException or QorvBackendException => null,
            _ => Actual,
        };
    }
}
