using Calderun.Core.Application.Backend;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Playback;

/// <summary>
/// Resolves catalogue media into signed stream sources, and renews them before they expire, which its clock judges.
/// </summary>
public interface IProgressiveMediaPlaybackProvider : IProgressivePlaybackClockSource
{
    Task<ProgressivePlaybackSource> OpenAsync(MediaDefinition media, CancellationToken cancellationToken);

    /// <summary>Gives a fresh URL for the very same file as the current source.</summary>
    Task<ProgressivePlaybackSource> RenewAsync(
        MediaDefinition media, ProgressivePlaybackSource current, CancellationToken cancellationToken);
}

/// <summary>Offers the clock against which a provider's expiry times must be judged.</summary>
public interface IProgressivePlaybackClockSource
{
    IBackendClock Clock { get; }
}
