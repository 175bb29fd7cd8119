using System.Security.Cryptography;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Playback;
using Calderun.Engine.Web;

namespace Calderun.Runtime.Video.RollingCache;

/// <summary>
/// Stands between the engine's video player and one signed stream. The player reads <see cref="LocalUri"/>; the bytes come
/// from a bounded cache on disk, and the signed address can be renewed beneath it. Start it once, then dispose it.
/// </summary>
public sealed class RollingCacheLoopbackProxy : IDisposable
{
    public const string RootFolderName = "QorvRollingCache";

    private const string SessionPrefix = "session-";
    private readonly RollingCacheProxyOptions options;
    private readonly IRollingCacheRangeSource rangeSource;
    private readonly IBackendClock clock;
    private readonly bool ownsRangeSource;
    private readonly CancellationTokenSource lifetime = new();
    private volatile ProgressivePlaybackSource source;
    private volatile ProgressivePlaybackSource? refusedSource;
    private Task starting = Task.CompletedTask;
    private string? sessionFolder;
    private ChunkStore? store;
    private ReadAhead? readAhead;
    private LoopbackServer? server;

    /// <summary>A proxy that fetches over HTTPS.</summary>
    public RollingCacheLoopbackProxy(
        ProgressivePlaybackSource source, RollingCacheProxyOptions? options, HttpHandlerFactory http, IBackendClock? clock = null)
        : this(source, options, CreateRangeSource(http, options), clock) => ownsRangeSource = true;

    public RollingCacheLoopbackProxy(
        ProgressivePlaybackSource source,
        RollingCacheProxyOptions? options,
        IRollingCacheRangeSource rangeSource,
        IBackendClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        this.source = source;
        this.options = options ?? RollingCacheProxyOptions.QuestDefault;
        this.rangeSource = rangeSource;
        this.clock = clock ?? SystemBackendClock.Instance;
        if (!this.options.AllowMediaBelowCacheLimit && source.Identity.SizeBytes <= this.options.HardLimitBytes)
        {
            throw new ArgumentException("Rolling cache media must be larger than the configured hard limit.", nameof(source));
        }
    }

    /// <summary>The address for the player; null before the start and once disposed.</summary>
    public Uri? LocalUri => IsDisposed ? null : server?.Uri;

    /// <summary>Whether the signed address is about to expire, or has been refused already.</summary>
    public bool RequiresRenewal =>
        refusedSource == source || (!IsDisposed && source.RequiresRenewal(clock.UtcNow));

    /// <summary>Ends when the disposed proxy has closed its connections and deleted its folder.</summary>
    public Task ShutdownCompletion { get; private set; } = Task.CompletedTask;

    private bool IsDisposed => lifetime.IsCancellationRequested;

    /// <summary>Deletes the session folders that crashed runs left behind, and returns how many.</summary>
    public static int CleanupStaleSessions(string? root, TimeSpan maximumAge, DateTimeOffset utcNow) => !Directory.Exists(root)
        ? 0
        : Directory.GetDirectories(root, SessionPrefix + "*")
            .Count(folder => utcNow - Directory.GetLastWriteTimeUtc(folder) > maximumAge && TryDeleteFolder(folder));

    /// <summary>Caches the start of the file, then opens the listener.</summary>
    public Task StartAsync(string temporaryCacheRoot, CancellationToken token)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (server is not null || !starting.IsCompleted)
        {
            throw new InvalidOperationException("The rolling cache proxy is already started.");
        }

        if (string.IsNullOrWhiteSpace(temporaryCacheRoot))
        {
            throw new ArgumentException("A temporary cache root is required.", nameof(temporaryCacheRoot));
        }

        return starting = OpenAsync(Path.Combine(temporaryCacheRoot, RootFolderName), token);
    }

    /// <summary>Waits until playback can resume from disk at a fraction of the file.</summary>
    public Task PrimeSeekAsync(double normalized, CancellationToken token)
    {
        if (!double.IsFinite(normalized))
        {
            throw new ArgumentOutOfRangeException(nameof(normalized));
        }

        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (server is null || readAhead is null)
        {
            throw new InvalidOperationException("Rolling cache proxy is not started.");
        }

        var size = source.Identity.SizeBytes;
        return readAhead.SeekAsync(Math.Min(size - 1, (long)(Math.Clamp(normalized, 0, 1) * size)), token);
    }

    /// <summary>Takes a new address for the same bytes and keeps the cache. Any other source ends the proxy.</summary>
    public void UpdateSource(ProgressivePlaybackSource renewed)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ArgumentNullException.ThrowIfNull(renewed);
        if (!source.Identity.Equals(renewed.Identity) || source.NormalizedEtag != renewed.NormalizedEtag)
        {
            Dispose();
            throw new ProgressivePlaybackException(
                ProgressivePlaybackFailureKind.IdentityMismatch,
                "MEDIA_STREAM_CACHE_RENEWAL_IDENTITY_MISMATCH",
                false,
                "The renewed STREAM source differs from the rolling cache identity.");
        }

        (source, refusedSource) = (renewed, null);
    }

    public RollingCacheProxySnapshot Snapshot()
    {
        var anchor = readAhead?.Anchor ?? 0;
        return (store?.Counters ?? new()) with
        {
            LocalRangeRequests = server?.RangeRequests ?? 0,
            PlaybackAnchor = anchor,
            ContiguousBytes = store?.ContiguousBytes(anchor) ?? 0,
        };
    }

    public void Dispose()
    {
        if (!IsDisposed)
        {
            lifetime.Cancel();
            ShutdownCompletion = Task.Run(ShutDownAsync);
        }
    }

    private static HttpRollingCacheRangeSource CreateRangeSource(HttpHandlerFactory http, RollingCacheProxyOptions? options) =>
        new(http, options is { BufferUpstreamRanges: true } ? options.ChunkBytes : 0);

    private static string CreateSecretToken() => RandomNumberGenerator.GetHexString(48, lowercase: true);

    private static bool TryDeleteFolder(string folder) => CacheFiles.Try(() => Directory.Delete(folder, recursive: true));

    private async Task OpenAsync(string root, CancellationToken token)
    {
        try
        {
            // The folders' write times come from the device's clock; the server's would make another proxy's live folder look stale.
            CleanupStaleSessions(root, options.StaleSessionAge, SystemBackendClock.Instance.UtcNow);
            sessionFolder ??= Directory.CreateDirectory(Path.Combine(root, SessionPrefix + CreateSecretToken())).FullName;
            store ??= new ChunkStore(sessionFolder, source.Identity.SizeBytes, options, FetchAsync, lifetime.Token);
            readAhead = new ReadAhead(store, options, lifetime.Token);

            using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, lifetime.Token);
            await store.PrimeAsync(0, options.StartupBytes, linked.Token).ConfigureAwait(false);
            var entityTag = HttpEntityTag.ToRequestHeader(source.NormalizedEtag);
            server = new LoopbackServer(CreateSecretToken(), entityTag, store, readAhead, lifetime.Token);
            readAhead.Start();
        }
        catch (Exception exception) when (exception is not (OperationCanceledException or ProgressivePlaybackException))
        {
            throw new ProgressivePlaybackException(
                ProgressivePlaybackFailureKind.InvalidSource,
                "MEDIA_STREAM_ROLLING_CACHE_START_FAILED",
                true,
                "The temporary rolling cache could not start.",
                exception);
        }
    }

    private async Task FetchAsync(long start, long endInclusive, Stream destination, CancellationToken token)
    {
        // The refusal is tied to the source it was given for, so a late one cannot condemn a renewed address.
        var used = source;
        try
        {
            await rangeSource.FetchAsync(used, start, endInclusive, destination, token).ConfigureAwait(false);
        }
        catch (ProgressivePlaybackException exception) when (exception.FailureKind == ProgressivePlaybackFailureKind.SourceExpired)
        {
            refusedSource = used;
            throw;
        }
    }

    private async Task ShutDownAsync()
    {
        await starting.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await (server?.Completion ?? Task.CompletedTask).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await (store?.CloseAsync() ?? Task.CompletedTask).ConfigureAwait(false);
        if (ownsRangeSource)
        {
            rangeSource.Dispose();
        }

        for (var attempt = 1; Directory.Exists(sessionFolder) && !TryDeleteFolder(sessionFolder) && attempt < 4; attempt++)
        {
            await Task.Delay(50).ConfigureAwait(false);
        }
    }
}
