/*
 * Fills caches ahead of need. PrefetchAsync opens a video's source, hands its address to the
 * native prefetcher and polls until that reports an end state; PreloadAsync has the image provider
 * load a picture. A failure to open a video reaches the caller, while a picture's failure is only
 * logged. Without a prefetcher the video half does nothing.
 */
using Calderun.Core.Application.Images;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Platform.Video;
using Calderun.Runtime.Content;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Video.Native;

/// <summary>Warms the caches with one picture, or the first seconds of one video, at a time.</summary>
public sealed class Media3Preloader(EngineHost host, IProgressiveMediaPlaybackProvider provider, IMedia3Prefetcher? prefetcher)
    : IDisposable
{
    private const long PrefetchBytes = 8 * 1024 * 1024;
    private const long PrefetchDurationMs = 8000;
    private const double PollSeconds = 0.1;

    /// <summary>
    /// Shared by prefetches and cancels, so a cancel after prefetch 1 carries 2.
    /// </summary>
    private long generation;

    public async Task PrefetchAsync(MediaDefinition? media, CancellationToken token)
    {
        if (prefetcher is null || string.IsNullOrWhiteSpace(media?.backendMediaId))
        {
            return;
        }

        token.ThrowIfCancellationRequested();
        var source = await provider.OpenAsync(media, token);
        // Opening may finish despite a cancellation, and without this second check the prefetch
        // would still start.
        token.ThrowIfCancellationRequested();
        // Built from the source's fingerprint and the media's snapshot hash, and not from the
        // address, which is temporary.
        var key = Media3SurfacePlaybackSession.Media3CacheKey(source.Identity.Fingerprint, media.backendSnapshotSha256);
        prefetcher.Prefetch(
            source.TemporaryUrl, key, Media3ExperimentSettings.CacheCapacityBytes, PrefetchBytes, PrefetchDurationMs, ++generation);
        // Cancelling the token ends only this wait; Cancel is what tells the prefetcher to stop.
        // The end state is not examined, so returning does not prove success.
        while (!PrefetchStates.IsTerminal(prefetcher.Snapshot().state))
        {
            await host.DelayAsync(PollSeconds, token);
        }
    }

    public async Task PreloadAsync(AuxiliaryImageDefinition? image, CancellationToken token)
    {
        try
        {
            if (host.ImageDelivery.Provider is { } images && !string.IsNullOrWhiteSpace(image?.backendMediaId))
            {
                await images.LoadAsync(image, token);
            }
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            // Whoever shows the picture asks for it again.
            host.Absorbed("QORV_MEDIA3_PRELOAD", "poster", failure);
        }
    }

    public string Describe()
    {
        if (prefetcher?.Snapshot() is not { } state)
        {
            return "prefetch_snapshot=unavailable";
        }

        var images = host.ImageDelivery.Provider;
        return $"total_prefetched_bytes={state.totalFilledBytes} total_claimed_bytes={state.totalClaimedBytes} "
            + $"unused_bytes={state.unusedBytes} active_tasks={state.activeTasks} "
            + $"image_cache_bytes={images?.CachedBytes ?? 0} image_cache_hits={images?.CacheHits ?? 0} "
            + $"image_network_loads={images?.NetworkLoads ?? 0} java_pss_kb={state.javaPssKb}";
    }

    public void Cancel() => prefetcher?.Cancel(++generation);

    public void Dispose() => prefetcher?.Release();
}
