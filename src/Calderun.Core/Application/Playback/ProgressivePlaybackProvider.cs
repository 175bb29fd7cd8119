using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Playback;

/// <summary>Opens the streams of one catalogue snapshot, reuses those that will last, and renews each once for all its players.</summary>
/// <param name="resolver">Creates the sessions and reads their manifests.</param>
/// <param name="clock">Judges expiry times; the device's clock when absent.</param>
/// <param name="sourceAllowed">Tells whether a source still belongs to the current account. Called under this provider's lock.</param>
public sealed class ProgressivePlaybackProvider(
    IProgressivePlaybackResolver resolver, IBackendClock? clock = null, Func<ProgressivePlaybackSource, bool>? sourceAllowed = null)
    : IProgressiveMediaPlaybackProvider, IDisposable
{
    private readonly IProgressivePlaybackResolver resolver = resolver ?? throw new ArgumentNullException(nameof(resolver));
    private readonly Lock gate = new();
    private readonly CancellationTokenSource lifetime = new();
    private readonly Dictionary<MediaCacheIdentity, Task<ProgressivePlaybackSource>> renewals = [];
    private readonly Dictionary<MediaCacheIdentity, ProgressivePlaybackSource> latest = [];
    private int sourcePublicationEpoch;
    private bool disposed;

    public IBackendClock Clock { get; } = clock ?? SystemBackendClock.Instance;

    public async Task<ProgressivePlaybackSource> OpenAsync(MediaDefinition media, CancellationToken cancellationToken)
    {
        var (variant, quality, identity) = StreamRequestSelection.For(media);
        int epoch;
        CancellationToken lifetimeToken;
        lock (gate)
        {
            ThrowIfDisposed();
            if (FindFresh(identity) is { } cached
                && cached.RequestedQuality == quality
                && cached.SessionExpiresAtUtc > Clock.UtcNow + ProgressivePlaybackSource.RenewalMargin)
            {
                return cached;
            }

            (epoch, lifetimeToken) = (sourcePublicationEpoch, lifetime.Token);
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, lifetimeToken);
        var session = await StreamFailures
            .MapBackendFailuresAsync(
                () => resolver.CreateStreamSessionAsync(identity.MediaId, quality, variant?.variantId ?? "", linked.Token))
            .ConfigureAwait(false);
        var source = new StreamSourceFactory(media, identity, Clock).FromSession(session, quality);
        lock (gate)
        {
            ThrowIfDisposed();
            return TryPublish(source, epoch) ? source : throw new OperationCanceledException("Playback owner changed.");
        }
    }

    public async Task<ProgressivePlaybackSource> RenewAsync(
        MediaDefinition media, ProgressivePlaybackSource current, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(current);
        var renewed = await StreamFailures.MapBackendFailuresAsync(() => JoinRenewal(media, current).WaitAsync(cancellationToken))
            .ConfigureAwait(false);

        // Keying was set up when playback began, and must not change in mid-film.
        return renewed.WithPassthroughGreen(current.PassthroughGreen);
    }

    /// <summary>Forgets the sources of an account that is no longer signed in.</summary>
    public void DropUnauthorizedSources()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            foreach (var source in latest.Values.Where(source => !IsAllowed(source)).ToList())
            {
                latest.Remove(source.Identity);
                renewals.Remove(source.Identity);
            }
        }
    }

    /// <summary>Makes the next open of a media create a new session, even if an open or a renewal of it is still on its way.</summary>
    public void RetireMediaSession(string mediaId)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            sourcePublicationEpoch++;
            renewals.Clear();
            foreach (var identity in latest.Keys.Where(identity => identity.MediaId == mediaId).ToList())
            {
                latest.Remove(identity);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        using (lifetime)
        {
            lifetime.Cancel();
        }
    }

    private Task<ProgressivePlaybackSource> JoinRenewal(MediaDefinition media, ProgressivePlaybackSource current)
    {
        if (StreamRequestSelection.For(media).Identity != current.Identity)
        {
            throw StreamFailures.IdentityMismatch();
        }

        var renewal = new TaskCompletionSource<ProgressivePlaybackSource>(TaskCreationOptions.RunContinuationsAsynchronously);
        int epoch;
        CancellationToken lifetimeToken;
        lock (gate)
        {
            ThrowIfDisposed();
            if (FindFresh(current.Identity) is { } newer && newer.TemporaryUrl.AbsoluteUri != current.TemporaryUrl.AbsoluteUri)
            {
                return Task.FromResult(newer);
            }

            if (!renewals.TryAdd(current.Identity, renewal.Task))
            {
                return renewals[current.Identity];
            }

            (epoch, lifetimeToken) = (sourcePublicationEpoch, lifetime.Token);
        }

        // Under the provider's lifetime, so that a caller who gives up does not end the renewal for the others.
        _ = PublishRenewalAsync(current.Identity, RenewCoreAsync(media, current, lifetimeToken), renewal, epoch);
        return renewal.Task;
    }

    private async Task<ProgressivePlaybackSource> RenewCoreAsync(
        MediaDefinition media, ProgressivePlaybackSource current, CancellationToken token)
    {
        var (identity, quality) = (current.Identity, current.RequestedQuality);
        var factory = new StreamSourceFactory(media, identity, Clock);
        ProgressivePlaybackSource renewed;
        try
        {
            var manifest = await resolver.GetStreamManifestAsync(current.PlaybackSessionId, token).ConfigureAwait(false);
            renewed = factory.FromManifest(manifest, current.PlaybackSessionId, current.SessionExpiresAtUtc);
        }
        catch (QorvBackendException failure) when (failure.IsExpiredPlaybackSession)
        {
            var session = await resolver.CreateStreamSessionAsync(identity.MediaId, quality, identity.VariantId, token)
                .ConfigureAwait(false);
            renewed = factory.FromSession(session, quality);
        }

        return renewed.NormalizedEtag == current.NormalizedEtag ? renewed : throw StreamFailures.IdentityMismatch();
    }

    // The waiters are released last: one that renews again at once must not join the renewal that has just ended.
    private async Task PublishRenewalAsync(
        MediaCacheIdentity identity,
        Task<ProgressivePlaybackSource> work,
        TaskCompletionSource<ProgressivePlaybackSource> renewal,
        int epoch)
    {
        await ((Task)work).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        var source = work.IsCompletedSuccessfully ? await work.ConfigureAwait(false) : null;
        lock (gate)
        {
            if (source is not null && !disposed)
            {
                TryPublish(source, epoch);
            }

            if (renewals.GetValueOrDefault(identity) == renewal.Task)
            {
                renewals.Remove(identity);
            }
        }

        renewal.SetFromTask(work);
    }

    private ProgressivePlaybackSource? FindFresh(MediaCacheIdentity identity) =>
        latest.TryGetValue(identity, out var source) && IsAllowed(source) && !source.RequiresRenewal(Clock.UtcNow)
            ? source
            : null;

    /// <summary>Remembers a source unless a session was retired since the given epoch; false if its owner has gone.</summary>
    private bool TryPublish(ProgressivePlaybackSource source, int epoch)
    {
        var allowed = IsAllowed(source);
        if (allowed && epoch == sourcePublicationEpoch)
        {
            latest[source.Identity] = source;
        }

        return allowed;
    }

    private bool IsAllowed(ProgressivePlaybackSource source) => sourceAllowed?.Invoke(source) ?? true;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
