/*
 * Carries one stream from opening to abandonment. AssignInitialSourceAsync opens a source and
 * gives the player either its address or that of a loopback proxy; the caller then prepares the
 * player and calls MarkReady, which allows seeks. EnsureFreshAsync, RecoverAsync and SeekAsync
 * share one renewal path, RenewAsync, which replaces CurrentSource and restarts the player where
 * needed. Work that waits is linked to the session's lifetime, so Reset or a new assignment ends
 * it.
 */
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Video;
using Calderun.Runtime.Video.RollingCache;

namespace Calderun.Runtime.Video.Progressive;

/// <summary>
/// Keeps one signed stream playable on the engine's video player: it puts the loopback proxy in between, renews the address
/// before it expires, restarts the player after a network failure, and runs one seek at a time.
/// </summary>
public sealed class ProgressiveVideoPlayerSession : IStreamSession, IDisposable
{
    public const int MaximumRecoveryAttempts = 2;

    /// <summary>
    /// A bookmark at or below this counts as the beginning, and the restart then skips its seek.
    /// </summary>
    private const double ShortestRestoredSeconds = 0.001;
    private const double ProgressSeconds = 1;
    private static readonly TimeSpan PrimingTimeout = TimeSpan.FromSeconds(15);

    private readonly EngineHost host;
    private readonly IProgressiveVideoPlayerAdapter player;
    private readonly TimeSpan prepareTimeout;
    private readonly TimeSpan seekTimeout;
    private readonly RollingCacheProxyOptions? rollingCacheOptions;
    private readonly string cacheRoot;
    private readonly SourceRenewal renewal;
    private readonly RecoveryAttempts recoveryAttempts = new(MaximumRecoveryAttempts);

    // Cancelled whenever the source is abandoned, which ends every renewal, recovery and seek still running for it.
    private CancellationTokenSource sessionLifetime = new();
    private MediaDefinition? media;
    private RollingCacheLoopbackProxy? rollingCache;
    /// <summary>
    /// The position at which the present count of attempts began, in seconds. A seek or a new
    /// source sets it back to zero.
    /// </summary>
    private double recoveringFrom;
    private bool seekInFlight;
    /// <summary>
    /// Set by MarkReady or by a completed renewal, and cleared with the source. Seeks are refused
    /// without it.
    /// </summary>
    private bool ready;
    private bool disposed;

    public ProgressiveVideoPlayerSession(
        VideoPlayer player,
        IProgressiveMediaPlaybackProvider provider,
        TimeSpan prepareTimeout,
        TimeSpan? seekTimeout = null,
        RollingCacheProxyOptions? rollingCacheOptions = null,
        string? temporaryCacheRoot = null)
        : this(player.Host, new EngineProgressiveVideoPlayerAdapter(player), provider, prepareTimeout, seekTimeout, rollingCacheOptions,
            temporaryCacheRoot)
    {
    }

    /// <param name="rollingCacheOptions">Without them the player reads the signed address itself.</param>
    public ProgressiveVideoPlayerSession(
        EngineHost host,
        IProgressiveVideoPlayerAdapter player,
        IProgressiveMediaPlaybackProvider provider,
        TimeSpan prepareTimeout,
        TimeSpan? seekTimeout = null,
        RollingCacheProxyOptions? rollingCacheOptions = null,
        string? temporaryCacheRoot = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(prepareTimeout, TimeSpan.Zero);
        (this.host, this.player, this.prepareTimeout) = (host, player, prepareTimeout);
        this.seekTimeout = seekTimeout ?? VideoPlayerSeekAwaiter.DefaultTimeout;
        renewal = new SourceRenewal(provider, host);
        cacheRoot = string.IsNullOrWhiteSpace(temporaryCacheRoot) ? host.Folders.Cache : temporaryCacheRoot;

        // A short video is as valid as a long one; it simply fits the cache whole.
        this.rollingCacheOptions = rollingCacheOptions is null ? null : rollingCacheOptions with { AllowMediaBelowCacheLimit = true };
    }

    public ProgressivePlaybackSource? CurrentSource { get; private set; }

    public bool IsActive => CurrentSource is not null;

    public bool CanRecover => IsActive && ready;

    public bool IsRenewing => renewal.IsRenewing;

    public int RenewalCount { get; private set; }

    /// <summary>
    /// Either side can ask: the renewal finds the source due, or the proxy reports that it needs a
    /// new one.
    /// </summary>
    public bool RequiresRenewal =>
        CurrentSource is { } source
        && (renewal.IsDue(source) || rollingCache is { RequiresRenewal: true });

    public RollingCacheProxySnapshot? RollingCacheSnapshot => rollingCache?.Snapshot();

    /// <summary>
    /// Opens the media and gives the player its address. The caller prepares the player, then calls <see cref="MarkReady"/>.
    /// </summary>
    public async Task AssignInitialSourceAsync(
        MediaDefinition media, CancellationToken cancellationToken, Action<ProgressivePlaybackSource>? validateSource = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(media);
        // Has to come before Link: an operation linked to the old lifetime would be cancelled
        // along with the work it replaces.
        AbandonOperations();
        using var operation = Link(cancellationToken);
        var source = await renewal.OpenAsync(
            media,
            () => MissingSource("MEDIA_STREAM_SOURCE_MISSING", "The progressive playback provider returned no STREAM source."),
            operation.Token);
        // Runs before any field changes, so a validator that throws leaves the previous source and
        // the player's address in place.
        validateSource?.Invoke(source);

        (this.media, CurrentSource, ready) = (media, source, false);
        ForgetRecovery();
        if (rollingCacheOptions is null)
        {
            player.AssignUrl(source.TemporaryUrl);
        }
        else
        {
            await StartProxyAsync(source, operation.Token);
        }
    }

    public void MarkReady()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!IsActive)
        {
            throw new InvalidOperationException("No STREAM source is assigned.");
        }

        ready = true;
    }

    public async Task EnsureFreshAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (RequiresRenewal)
        {
            // Without a bookmark, a session with a proxy only swaps the source behind the local
            // address and playback goes on. Without a proxy the player itself needs the new
            // address, so it is restarted.
            await RenewAsync(restartAt: null, cancellationToken);
        }
    }

    public Task MaintainAsync(CancellationToken cancellationToken) => EnsureFreshAsync(cancellationToken);

    /// <summary>Renews the source and restarts the player where it was.</summary>
    public async Task RecoverAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);

        // Taken once: an attempt that fails has stopped the player, and the next would start from the beginning.
        var bookmark = TakeBookmark();

        // A restart from cached bytes succeeds even while the network is down, so only progress earns new attempts.
        if (Math.Abs(bookmark.Seconds - recoveringFrom) > ProgressSeconds)
        {
            // Moves only together with a reset, so small steps add up. After a recovery at 40 s, a
            // failure at 40.3 s keeps the count; one at 41.2 s is 1.2 s away from 40 and earns new
            // attempts.
            recoveringFrom = bookmark.Seconds;
            recoveryAttempts.Reset();
        }

        Exception? lastFailure = null;
        // The count outlives this call. If one attempt restarted the player and it fails again at
        // the same place, one is left; if none is left, the loop is skipped and the exception
        // below has no inner failure.
        while (!recoveryAttempts.IsSpent)
        {
            recoveryAttempts.Take();
            try
            {
                await RenewAsync(bookmark, cancellationToken);
                return;
            }
            catch (Exception failure) when (failure is not OperationCanceledException)
            {
                // Kept as the inner exception in case no attempt is left. Cancellation is not
                // caught, so it ends the recovery at once.
                lastFailure = failure;
            }
        }

        throw new ProgressivePlaybackException(
            ProgressivePlaybackFailureKind.RecoveryExhausted,
            "MEDIA_STREAM_RECOVERY_EXHAUSTED",
            retryable: true,
            "Progressive playback recovery attempts were exhausted.",
            lastFailure);
    }

    public Task SeekAsync(double targetSeconds, CancellationToken cancellationToken) => SeekAsync(targetSeconds, 0, cancellationToken);

    /// <summary>With a known duration, the cache is filled at the target before the player goes there.</summary>
    public async Task SeekAsync(double targetSeconds, double durationSeconds, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!CanRecover)
        {
            throw new InvalidOperationException("Progressive playback is not ready to seek.");
        }

        // Checked before the renewal and the priming, so a bad target costs no network work and
        // leaves the recovery count alone.
        VideoPlayerSeekAwaiter.RequireTarget(targetSeconds);
        if (seekInFlight)
        {
            throw new InvalidOperationException("A progressive seek is already in flight.");
        }

        using var operation = Link(cancellationToken);
        // No await lies between the check and this line, so calls made from one thread cannot both
        // get past it. A second seek is refused, not queued.
        seekInFlight = true;
        ForgetRecovery();
        try
        {
            await EnsureFreshAsync(operation.Token);
            // The session may have been reset while the source was renewed; this keeps the seek
            // from going on with an abandoned source.
            operation.Token.ThrowIfCancellationRequested();
            if (rollingCache is not null && durationSeconds > 0 && double.IsFinite(durationSeconds))
            {
                // The proxy takes the target as a share of the whole: 30 s of 120 s gives 0.25,
                // and a target beyond the end is capped at 1. An unknown duration, passed as 0,
                // skips this step.
                await PrimeAsync(rollingCache, Math.Min(targetSeconds / durationSeconds, 1), operation.Token);
            }

            await player.SeekAsync(targetSeconds, seekTimeout, operation.Token);
        }
        finally
        {
            seekInFlight = false;
        }
    }

    /// <summary>Abandons the source; the session can take another.</summary>
    public void Reset()
    {
        if (!disposed)
        {
            // Running work is cancelled first, so that it cannot assign an address again. The
            // player then lets go of its address before the proxy behind it is disposed.
            AbandonOperations();
            (media, CurrentSource, ready) = (null, null, false);
            player.Stop();
            player.ClearUrl();
            ReleaseProxy();
        }
    }

    public void Dispose()
    {
        // Has to precede the flag, because Reset does nothing once the session is disposed. That
        // also makes a second Dispose harmless.
        Reset();
        disposed = true;
    }

    private static ProgressivePlaybackException MissingSource(string code, string message) =>
        new(ProgressivePlaybackFailureKind.InvalidSource, code, retryable: false, message);

    private void ForgetRecovery()
    {
        recoveringFrom = 0;
        recoveryAttempts.Reset();
    }

    private void AbandonOperations() => Cancellation.Supersede(ref sessionLifetime);

    private CancellationTokenSource Link(CancellationToken token) =>
        CancellationTokenSource.CreateLinkedTokenSource(token, sessionLifetime.Token);

    /// <summary>
    /// A time that is not finite becomes 0, which restarts from the beginning.
    /// </summary>
    private Bookmark TakeBookmark() => new(double.IsFinite(player.Time) ? player.Time : 0, player.IsPlaying);

    private async Task StartProxyAsync(ProgressivePlaybackSource source, CancellationToken token)
    {
        ReleaseProxy();
        // Stored before the start is awaited, so that a Reset in the meantime finds the proxy and
        // releases it.
        var proxy = rollingCache = new RollingCacheLoopbackProxy(source, rollingCacheOptions, host.Http, renewal.Clock);
        try
        {
            await proxy.StartAsync(cacheRoot, token);
            // The proxy may have been released while it started; its address must not reach the
            // player then.
            token.ThrowIfCancellationRequested();
            player.AssignUrl(proxy.LocalUri!);
        }
        catch when (rollingCache == proxy)
        {
            // Reached only while this proxy is still the current one. Otherwise whoever took it
            // out of the field has disposed of it, and a newer proxy must not be released here.
            ReleaseProxy();
            throw;
        }
    }

    private void ReleaseProxy()
    {
        // Emptying the field and taking the proxy are one step, so each proxy is disposed once
        // however often this is called.
        if (Interlocked.Exchange(ref rollingCache, null) is { } proxy)
        {
            proxy.Dispose();
            // Disposal does not wait for the shutdown to end, so the host is given the rest to
            // finish before it quits.
            host.FinishBeforeQuitting(proxy.ShutdownCompletion);
        }
    }

    private async Task PrimeAsync(RollingCacheLoopbackProxy proxy, double position, CancellationToken token)
    {
        try
        {
            using var deadline = new CancellationTokenSource(PrimingTimeout, host.Clock);
            // Joins the caller's token with the deadline. A cancellation that the caller did not
            // ask for is then reported as a time-out.
            using var priming = CancellationTokenSource.CreateLinkedTokenSource(token, deadline.Token);
            await proxy.PrimeSeekAsync(position, priming.Token);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException("Rolling cache seek priming timed out.");
        }
    }

    /// <param name="restartAt">Forces the renewal, and with it a restart of the player.</param>
    private async Task RenewAsync(Bookmark? restartAt, CancellationToken cancellationToken)
    {
        using var operation = Link(cancellationToken);
        var token = operation.Token;
        await renewal.RenewAsync(
            () =>
            {
                token.ThrowIfCancellationRequested();
                if (media is null || CurrentSource is null)
                {
                    throw new InvalidOperationException("No progressive playback is active.");
                }

                // Null means that there is nothing to renew. The need is checked again here, as it
                // may have passed since the caller looked; a bookmark forces the renewal
                // regardless.
                return restartAt is null && !RequiresRenewal ? null : (media, CurrentSource);
            },
            async renewed =>
            {
                // A missing source throws before the assignment, so the previous source stays
                // current.
                CurrentSource = renewed
                    ?? throw MissingSource("MEDIA_STREAM_RENEWAL_SOURCE_MISSING", "STREAM renewal returned no source.");
                RenewalCount++;
                rollingCache?.UpdateSource(renewed);
                if (restartAt is not null || rollingCache is null)
                {
                    // With a proxy the local address is used again and only the source behind it
                    // is new. A renewal without a bookmark takes one here, just before the player
                    // is stopped.
                    await RestartPlayerAsync(rollingCache?.LocalUri ?? renewed.TemporaryUrl, restartAt ?? TakeBookmark(), token);
                }

                // Comes last, so a restart that fails does not mark the session ready.
                ready = true;
            },
            token);
    }

    private async Task RestartPlayerAsync(Uri url, Bookmark bookmark, CancellationToken token)
    {
        player.Stop();
        player.AssignUrl(url);
        await player.PrepareAsync(prepareTimeout, token);
        // Asked only after the prepare, since stopping and a new address come first. A player that
        // cannot set its time starts from the beginning instead of failing.
        if (bookmark.Seconds > ShortestRestoredSeconds && player.CanSetTime)
        {
            await player.SeekAsync(bookmark.Seconds, seekTimeout, token);
        }

        if (bookmark.IsPlaying)
        {
            player.Play();
        }
        else
        {
            player.Pause();
        }
    }

    private readonly record struct Bookmark(double Seconds, bool IsPlaying);
}
