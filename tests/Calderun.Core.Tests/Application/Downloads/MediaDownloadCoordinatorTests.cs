/*
 * Runs MediaDownloadCoordinator on a real temporary folder while Origin supplies sessions,
 * manifests, bytes and free space. An acquisition looks in the cache, resolves a session and a
 * manifest, checks storage, transfers into a partial file, verifies it and publishes the final
 * file with its record. The tests follow this through the state events, the offsets requested and
 * the files left behind. Failures queued on the origin are used up one per call, so their number
 * and order decide which attempt fails. Several tests cancel a first transfer to leave a partial
 * file for the next one.
 */
using System.Security.Cryptography;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Domain;
using Calderun.Testing;
using static Calderun.Core.Application.Downloads.MediaDownloadState;

namespace Calderun.Core.Tests.Application.Downloads;

public sealed class MediaDownloadCoordinatorTests : IDisposable
{
    private const int Size = 1000;
    /// <summary>
    /// Must stay free on top of the file. The origin offers exactly 1000 + 500 bytes, so one byte
    /// less is refused, even when 400 bytes are already in the partial file.
    /// </summary>
    private const int Reserve = 500;

    private readonly TemporaryFolder folder = new();
    private readonly Origin origin = new();
    private readonly List<MediaDownloadState> states = [];
    private readonly MediaDownloadCoordinator coordinator;
    private readonly MediaCacheIdentity identity;
    private readonly MediaCachePaths paths;

    public MediaDownloadCoordinatorTests()
    {
        var cache = new VerifiedMediaCache(folder.Path);
        // The origin fills three roles here: resolver, transport and capacity probe.
        coordinator = new MediaDownloadCoordinator(origin, origin, cache, origin, Reserve);
        // Subscribed before the first acquisition, so the list also shows the NotCached with which
        // each one begins.
        coordinator.StateChanged += states.Add;
        // Taken once from the untouched manifest, so a test that edits the manifest later makes
        // the two disagree.
        identity = MediaCacheIdentity.FromManifest(origin.Manifest);
        paths = cache.GetPaths(identity);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_download_is_verified_once_and_then_served_without_the_network()
    {
        var file = await coordinator.AcquireAsync(identity.MediaId, default);
        Assert.Equal([NotCached, ResolvingSession, ResolvingManifest, CheckingStorage, Downloading, Verifying, Ready], states);
        Assert.Equal(origin.Bytes, await File.ReadAllBytesAsync(file.Path));
        // Exactly two files remain, which also proves that the partial file is gone after success.
        Assert.Equal([paths.FinalPath, paths.VerifiedRecordPath], Directory.GetFiles(Path.GetDirectoryName(file.Path)!).Order());

        states.Clear();
        Assert.True((await coordinator.AcquireAsync(identity.MediaId, default)).CacheHit);
        // Neither a session nor a manifest is resolved: the media ID alone is enough to find the
        // verified file again.
        Assert.Equal([NotCached, CheckingStorage, Ready], states);
    }

    [Fact]
    public async Task A_cached_file_that_changed_is_hashed_again_and_replaced_if_damaged()
    {
        await AcquireAsync();
        // A new timestamp makes the stored record doubtful, but the bytes are the same, so hashing
        // them again confirms the file and it still counts as a cache hit.
        File.SetLastWriteTimeUtc(paths.FinalPath, DateTime.UnixEpoch);
        Assert.True((await AcquireAsync()).CacheHit);

        // The zeros have the right length, so only the hash can reveal the damage.
        await File.WriteAllBytesAsync(paths.FinalPath, new byte[Size]);
        Assert.False((await AcquireAsync()).CacheHit);
        Assert.Equal(origin.Bytes, await File.ReadAllBytesAsync(paths.FinalPath));
    }

    /// <summary>
    /// Two empty entity tags count as the same object and resume at 400. A changed tag, or a
    /// manifest that no longer supports ranges, starts again at 0.
    /// </summary>
    [Theory]
    [InlineData("one", "one", true, 400)]
    [InlineData("", "", true, 400)]
    [InlineData("one", "two", true, 0)]
    [InlineData("one", "one", false, 0)]
    public async Task A_cancelled_transfer_resumes_only_for_the_same_ranged_object(string etag, string laterEtag, bool ranges, long offset)
    {
        origin.Etag = etag;
        // The origin writes 400 bytes before it throws, which is the partial file that the second
        // attempt finds.
        origin.TransferFailures.Enqueue(new OperationCanceledException());
        await Assert.ThrowsAsync<OperationCanceledException>(AcquireAsync);
        Assert.Equal(Cancelled, coordinator.State);

        (origin.Etag, origin.Manifest.download!.supportsRangeRequests) = (laterEtag, ranges);
        await AcquireAsync();

        Assert.Equal([0, offset], origin.Offsets);
    }

    [Fact]
    public async Task A_transport_that_cannot_resume_starts_over()
    {
        // Offers only the plain transport interface. The 400 bytes of the first attempt must be
        // removed first: the transport appends, and 400 + 1000 bytes would fail verification.
        var plain = new MediaDownloadCoordinator(origin, new WholeFileTransport(origin), new VerifiedMediaCache(folder.Path), origin, 0);
        origin.TransferFailures.Enqueue(new OperationCanceledException());
        await Assert.ThrowsAsync<OperationCanceledException>(() => plain.AcquireAsync(identity, default));

        var file = await plain.AcquireAsync(identity, default);

        Assert.Equal(origin.Bytes, await File.ReadAllBytesAsync(file.Path));
    }

    [Fact]
    public async Task An_expired_session_and_an_expired_URL_are_each_retried_once()
    {
        // The expired session costs a second session and a second manifest, and the first expired
        // URL a third manifest within the same session. The second expired URL ends the attempt,
        // hence 2 sessions and 3 manifests.
        origin.ManifestFailures.Enqueue(Gone("PLAYBACK_SESSION_EXPIRED"));
        origin.TransferFailures.Enqueue(ExpiredUrl());
        origin.TransferFailures.Enqueue(ExpiredUrl());
        await AssertFailsAsync("MEDIA_DOWNLOAD_SOURCE_EXPIRED", keepsPartial: true);
        Assert.Equal((2, 3), (states.Count(state => state == ResolvingSession), states.Count(state => state == ResolvingManifest)));

        // Two expired sessions in a row exhaust the single retry. The partial file of the attempt
        // before is kept, since nothing speaks against its bytes.
        origin.ManifestFailures.Enqueue(Gone("PLAYBACK_SESSION_EXPIRED"));
        origin.ManifestFailures.Enqueue(Gone("PLAYBACK_SESSION_EXPIRED"));
        await AssertFailsAsync("PLAYBACK_SESSION_EXPIRED", keepsPartial: true);
    }

    /// <summary>
    /// Lack of space or an unreadable answer says nothing about the bytes already stored, so they
    /// are kept. A stale snapshot, a changed identity, a refused URL or a wrong hash puts them in
    /// doubt, so they go.
    /// </summary>
    [Theory]
    [InlineData("MEDIA_STORAGE_INSUFFICIENT", true)]
    [InlineData("MEDIA_SOURCE_RESOLUTION_FAILED", true)]
    [InlineData("STALE_SNAPSHOT", false)]
    [InlineData("MEDIA_CATALOG_MANIFEST_IDENTITY_MISMATCH", false)]
    [InlineData("MEDIA_DOWNLOAD_URL_INVALID", false)]
    [InlineData("MEDIA_HEAD_ETAG_MISMATCH", false)]
    [InlineData("MEDIA_SHA256_MISMATCH", false)]
    public async Task A_failure_discards_the_partial_file_only_if_it_may_be_wrong(string code, bool keepsPartial)
    {
        origin.TransferFailures.Enqueue(new OperationCanceledException());
        await Assert.ThrowsAsync<OperationCanceledException>(AcquireAsync);
        // Each arm disturbs one thing the coordinator checks. The last changes the final byte,
        // beyond the 400 already stored, so the transfer resumes with the right size and only the
        // hash can tell.
        Action provoke = code switch
        {
            "MEDIA_STORAGE_INSUFFICIENT" => () => origin.FreeBytes--,
            "MEDIA_SOURCE_RESOLUTION_FAILED" => () => origin.ManifestFailures.Enqueue(new FormatException()),
            "STALE_SNAPSHOT" => () => origin.ManifestFailures.Enqueue(Gone(code)),
            "MEDIA_CATALOG_MANIFEST_IDENTITY_MISMATCH" => () => origin.Manifest.assetVersion = "v2",
            "MEDIA_DOWNLOAD_URL_INVALID" => () => origin.Manifest.download!.temporaryUrl = "http://media.calderun.test/film.mp4",
            "MEDIA_HEAD_ETAG_MISMATCH" => () => origin.Manifest.etag = "other",
            _ => () => origin.Bytes[^1]++,
        };

        // Must wait until the cancelled attempt is over, because that one needs an undisturbed
        // origin to leave its partial file.
        provoke();

        await AssertFailsAsync(code, keepsPartial);
    }

    [Fact]
    public void Free_space_is_that_of_the_file_system_that_would_hold_the_cache()
    {
        var probe = new FileSystemMediaStorageCapacityProbe();

        // None of these folders exists yet, so the figure has to come from a parent that does.
        Assert.True(probe.GetAvailableBytes(folder["not/yet/made"]) > 0);
        if (OperatingSystem.IsLinux())
        {
            // The proc file system has no free space of its own. A probe that looked at the root
            // file system instead would report that one's free bytes.
            Assert.Equal(0, probe.GetAvailableBytes("/proc/cache"));
        }
    }

    /// <summary>
    /// Marked as not retryable, yet an expired session is retried, so the coordinator goes by the
    /// code and not by this flag.
    /// </summary>
    private static QorvBackendException Gone(string code) => new(QorvBackendFailureKind.Http, 410, code, false, null, "Gone.");

    private static MediaDownloadException ExpiredUrl() =>
        new(MediaDownloadFailureKind.SourceExpired, "MEDIA_DOWNLOAD_SOURCE_EXPIRED", true, null);

    private Task<VerifiedMediaFile> AcquireAsync() => coordinator.AcquireAsync(identity, default);

    /// <summary>
    /// Expects a failed acquisition to end in the Error state without a final file; only the fate
    /// of the partial file differs between callers.
    /// </summary>
    private async Task AssertFailsAsync(string code, bool keepsPartial)
    {
        var failure = await Assert.ThrowsAsync<MediaDownloadException>(AcquireAsync);
        Assert.Equal((code, Error, keepsPartial), (failure.Code, coordinator.State, File.Exists(paths.PartialPath)));
        Assert.False(File.Exists(paths.FinalPath));
    }

    /// <summary>
    /// Passes calls on to the origin but hides its resumable interface, so each transfer begins at
    /// offset 0 without an entity tag.
    /// </summary>
    private sealed class WholeFileTransport(Origin origin) : IMediaDownloadTransport
    {
        public Task<MediaDownloadTransferResult> DownloadAsync(
            Uri temporaryUrl,
            string destinationPath,
            long expectedSizeBytes,
            IProgress<MediaDownloadProgress>? progress,
            CancellationToken cancellationToken) =>
            origin.DownloadRangeAsync(temporaryUrl, destinationPath, expectedSizeBytes, 0, "", progress, cancellationToken);

        public void CancelPendingRequests() => origin.CancelPendingRequests();
    }

    /// <summary>The content API, the media server and the disk at once; a failing transfer first delivers 400 bytes.</summary>
    private sealed class Origin
        : IDownloadPlaybackResolver, IMediaDownloadTransport, IResumableMediaDownloadTransport, IMediaStorageCapacityProbe
    {
        private const string Url = "https://media.calderun.test/film.mp4";

        /// <summary>
        /// Property initializers run before this body, so Bytes is already filled when it is
        /// hashed. The checksum is not recomputed, which is why changing a byte later causes a
        /// mismatch.
        /// </summary>
        public Origin() => Manifest = new PlaybackManifest
        {
            mediaId = "media_000001",
            variantId = "variant_000001",
            assetVersion = "v1",
            checksumSha256 = Convert.ToHexString(SHA256.HashData(Bytes)),
            sizeBytes = Size,
            deliveryModes = [DeliveryMode.Download],
            download = new DownloadPlaybackSource { temporaryUrl = Url, headUrl = Url, supportsRangeRequests = true },
        };

        public byte[] Bytes { get; } = RandomNumberGenerator.GetBytes(Size);

        public PlaybackManifest Manifest { get; }

        public string Etag { get; set; } = "one";

        public long FreeBytes { get; set; } = Size + Reserve;

        public Queue<Exception> ManifestFailures { get; } = [];

        public Queue<Exception> TransferFailures { get; } = [];

        public List<long> Offsets { get; } = [];

        public long GetAvailableBytes(string cacheRoot) => FreeBytes;

        public Task<PlaybackSession> CreateDownloadSessionAsync(string mediaId, CancellationToken cancellationToken) =>
            Task.FromResult(new PlaybackSession { sessionId = "session", mediaId = mediaId });

        public Task<PlaybackManifest> GetDownloadManifestAsync(string playbackSessionId, CancellationToken cancellationToken) =>
            ManifestFailures.TryDequeue(out var failure) ? throw failure : Task.FromResult(Manifest);

        /// <summary>
        /// Ranges are always announced here, so a test can forbid resuming only through the
        /// manifest.
        /// </summary>
        public Task<MediaDownloadHeadResult> HeadAsync(Uri headUrl, CancellationToken cancellationToken) =>
            Task.FromResult(new MediaDownloadHeadResult(Size, Etag, supportsRangeRequests: true));

        public async Task<MediaDownloadTransferResult> DownloadRangeAsync(
            Uri temporaryUrl,
            string destinationPath,
            long expectedSizeBytes,
            long resumeOffsetBytes,
            string? normalizedEtag,
            IProgress<MediaDownloadProgress>? progress,
            CancellationToken cancellationToken)
        {
            // Noted before a failure can be thrown, so the offset of a cancelled transfer is
            // listed too.
            Offsets.Add(resumeOffsetBytes);
            // A failing call adds 400 bytes from its offset, a successful one the rest, such as
            // 1000 - 400 = 600. At most two failures can build on one partial file, since a third
            // would ask for bytes 800 to 1200 of 1000.
            var length = TransferFailures.TryDequeue(out var failure) ? 400 : Size - (int)resumeOffsetBytes;
            // Appends to whatever is there, so a start at offset 0 gives a correct file only if
            // the coordinator has removed the old partial file.
            await File.AppendAllBytesAsync(destinationPath, Bytes.AsMemory((int)resumeOffsetBytes, length), cancellationToken);
            return failure is null ? new MediaDownloadTransferResult(Size) : throw failure;
        }

        /// <summary>
        /// Throws so that a test fails if the coordinator ignores the ranged method, which it has
        /// to use even at offset 0.
        /// </summary>
        public Task<MediaDownloadTransferResult> DownloadAsync(
            Uri temporaryUrl,
            string destinationPath,
            long expectedSizeBytes,
            IProgress<MediaDownloadProgress>? progress,
            CancellationToken cancellationToken) => throw new NotSupportedException();

        public void CancelPendingRequests()
        {
        }
    }
}
