/*
 * Reads a stretch of a stream through a source tied to a cache slot, and keeps the progress and
 * totals in one state record. Start cancels the run before it and launches RunAsync, which reads
 * on the thread pool and then writes the outcome back. The field running names the current run: a
 * run that no longer finds itself there may add to the totals, but must leave the rest of the
 * state to its successor.
 */
using System.Diagnostics;
using Calderun.Desktop.Video.Sources;
using Calderun.Platform.Video;

namespace Calderun.Desktop.Video.Native;

/// <summary>Warms the disk cache with one stretch of one stream at a time. The reading is done on pool threads.</summary>
internal sealed class DesktopMedia3Prefetcher(DesktopMedia3 media) : IMedia3Prefetcher
{
    private readonly PrefetchSnapshot state = new();
    private CancellationTokenSource? running;

    public string State => state.state;

    public long NewBytes => state.newBytes;

    public void Prefetch(Uri url, string cacheKey, long cacheCapacityBytes, long byteLimit, long durationMs, long generation) =>
        Start(url, new CacheSlot(media.Cache, cacheKey, cacheCapacityBytes), startMs: 0, durationMs, byteLimit, generation);

    public void Start(Uri url, CacheSlot slot, long startMs, long lengthMs, long byteLimit, long generation)
    {
        // Has to come before the state is reset, because it marks the state as canceled.
        Release();
        (state.generation, state.state, state.errorCode) = (generation, PrefetchStates.Running, "");
        (state.requestedBytes, state.cachedBeforeBytes, state.cachedAfterBytes, state.newBytes, state.elapsedMs) = (byteLimit, 0, 0, 0, 0);
        running = CancellationTokenSource.CreateLinkedTokenSource(media.Lifetime);
        _ = RunAsync(url, slot, TimeSpan.FromMilliseconds(startMs), TimeSpan.FromMilliseconds(lengthMs), running);
    }

    public void Cancel(long generation)
    {
        // While generation 5 runs, Cancel(4) comes too late and is ignored, but Cancel(5) or
        // Cancel(6) stops it.
        if (generation >= state.generation)
        {
            Release();
        }
    }

    public PrefetchSnapshot Snapshot() => state with
    {
        totalClaimedBytes = media.ClaimedBytes,
        unusedBytes = media.UnclaimedBytes,
        activeTasks = running is null ? 0 : 1,
        javaPssKb = media.MemoryKb,
    };

    public void Release()
    {
        if (running is not null)
        {
            running.Cancel();
            // The source is not disposed here, as the run may still be using its token; RunAsync
            // disposes it on the way out.
            running = null;
            state.state = PrefetchStates.Canceled;
            state.canceledTasks++;
        }
    }

    private async Task<Outcome> WarmAsync(
        HttpMediaSource source, CacheSlot slot, TimeSpan start, TimeSpan length, long byteLimit, CancellationToken token)
    {
        var before = slot.Cache.BytesOf(slot.Key);
        var error = "";
        try
        {
            await MediaWarmer.WarmAsync(source, start, length, byteLimit, token).ConfigureAwait(false);
        }
        catch (VideoException failure)
        {
            error = failure.Code;
        }
        catch (Exception failure)
        {
            // Cancellation that was asked for is not worth a warning. Its error code reaches the
            // state only if the run is still current, as when the shared lifetime ends.
            if (failure is not OperationCanceledException || !token.IsCancellationRequested)
            {
                media.Video.Log.Warning($"ENGINE_VIDEO_PREFETCH_FAULT exception_type={failure.GetType().Name}");
            }

            error = VideoErrors.SourceUnreadable;
        }

        return new Outcome(before, slot.Cache.BytesOf(slot.Key), error);
    }

    private async Task RunAsync(Uri url, CacheSlot slot, TimeSpan start, TimeSpan length, CancellationTokenSource cancellation)
    {
        using var owned = cancellation;
        using var source = media.Video.CreateSource(url, slot);
        // Read before the first await, while the state still belongs to this run.
        var (watch, byteLimit) = (Stopwatch.StartNew(), state.requestedBytes);
        var outcome = await Task.Run(() => WarmAsync(source, slot, start, length, byteLimit, cancellation.Token));

        var fetched = source.Reader.Meter.Bytes;
        // Bytes count even for a canceled run. If it fetched 3 MB before another took over, the
        // total grows by 3 MB while newBytes stays the other's.
        state.totalFilledBytes += fetched;
        media.NotePrefetched(slot.Key, fetched);
        if (running == cancellation)
        {
            running = null;
            Finish(outcome, fetched, watch.ElapsedMilliseconds);
        }
    }

    private void Finish(Outcome outcome, long fetched, long elapsedMs)
    {
        (state.cachedBeforeBytes, state.cachedAfterBytes, state.errorCode) = outcome;
        (state.newBytes, state.elapsedMs) = (fetched, elapsedMs);
        if (outcome.Error.Length > 0)
        {
            state.state = PrefetchStates.Failed;
            state.failedTasks++;
        }
        else
        {
            // A run that succeeds without reading anything from the network found its stretch in
            // the cache.
            state.state = fetched > 0 ? PrefetchStates.Completed : PrefetchStates.CacheHit;
            state.completedTasks++;
        }
    }

    private sealed record Outcome(long CachedBefore, long CachedAfter, string Error);
}
