/*
 * LoadAsync looks in parsed first, then in the byte cache, and downloads when both miss; a
 * download is stored, and so verified, before it is parsed. Parse adds the timeline at the end of
 * parsed, and DropOldest disposes from the front. Callers borrow the timelines, which stay the
 * store's to dispose.
 */
using Calderun.Core.Contracts;
using Calderun.Platform.Video;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Video.Subtitles;

/// <summary>Gets a track's timeline from memory, from disk or from the network, and owns the last few that it parsed.</summary>
/// <param name="shown">The timeline whose cues are on show, which is kept whatever its age.</param>
public sealed class SubtitleTimelineStore(EngineHost host, Func<ISubtitleCueTimeline?> shown) : IDisposable
{
    private const int KeptTimelines = 8;
    private static readonly TimeSpan ExpiryMargin = TimeSpan.FromSeconds(5);

    private readonly OrderedDictionary<string, ISubtitleCueTimeline> parsed = [];
    private readonly SubtitleByteCache cache = new(Path.Combine(host.Folders.Data, SubtitleByteCache.FolderName));
    private readonly WebRequestSubtitleBodyTransport transport = new(host);

    /// <summary>Loading may dispose the timelines that were handed out earlier, except the one on show.</summary>
    /// <param name="refresh">Gives the same track with a fresh address.</param>
    public async Task<(DeliveredSubtitleTrack Track, ISubtitleCueTimeline Timeline)> LoadAsync(
        DeliveredSubtitleTrack track, Func<Task<DeliveredSubtitleTrack>> refresh, CancellationToken token)
    {
        // A hit leaves the order alone, so age counts from the last Parse and not from the last
        // use.
        if (parsed.TryGetValue(SubtitleByteCache.CacheKey(track), out var known))
        {
            return (track, known);
        }

        var bytes = await cache.TryReadAsync(track, token);
        if (bytes is null)
        {
            (track, bytes) = await DownloadAsync(track, refresh, token);
            await cache.StoreAsync(track, bytes, token);
        }

        token.ThrowIfCancellationRequested();
        // The key is worked out again because a refresh may have replaced the track.
        return (track, Parse(SubtitleByteCache.CacheKey(track), bytes));
    }

    public void Dispose()
    {
        foreach (var timeline in parsed.Values)
        {
            timeline.Dispose();
        }

        parsed.Clear();
    }

    private async Task<(DeliveredSubtitleTrack, byte[])> DownloadAsync(
        DeliveredSubtitleTrack track, Func<Task<DeliveredSubtitleTrack>> refresh, CancellationToken token)
    {
        // An address that runs out within five seconds is replaced before use.
        if (track.Delivery.ExpiresAtUtc <= host.Clock.GetUtcNow() + ExpiryMargin)
        {
            track = await refresh();
        }

        try
        {
            return (track, await transport.DownloadAsync(track.Delivery, token));
        }
        catch (SubtitleStorageException failure) when (failure.Retryable)
        {
            // One more try with a fresh address; a second failure goes to the caller.
            track = await refresh();
            return (track, await transport.DownloadAsync(track.Delivery, token));
        }
    }

    private ISubtitleCueTimeline Parse(string key, byte[] bytes)
    {
        // Another load may have parsed the same document during the awaits; its timeline is then
        // reused and moved to the end.
        if (!parsed.Remove(key, out var timeline))
        {
            timeline = SubtitleCueTimelineFactory.ParseWebVtt(
                bytes, host.Services.Find<IMedia3>(), failure => host.Absorbed("QORV_SUBTITLE_NATIVE_PARSER", "parse", failure));
        }

        parsed.Add(key, timeline);
        DropOldest();
        return timeline;
    }

    private void DropOldest()
    {
        var onShow = shown();
        // With nine held, the front one goes, or the second if the front is on show, so the one
        // just added survives. A default entry has a null key, which would end the loop.
        while (parsed.Count > KeptTimelines && parsed.FirstOrDefault(entry => entry.Value != onShow) is { Key: { } key, Value: var oldest })
        {
            oldest.Dispose();
            parsed.Remove(key);
        }
    }
}
