using Calderun.Core.Application.Playback;

namespace Calderun.Runtime.Video.RollingCache;

/// <summary>Where a rolling cache gets its bytes.</summary>
public interface IRollingCacheRangeSource : IDisposable
{
    /// <summary>Writes exactly that range of the source's file, or fails with a <see cref="ProgressivePlaybackException"/>.</summary>
    Task FetchAsync(ProgressivePlaybackSource source, long start, long endInclusive, Stream destination, CancellationToken token);
}
