using Calderun.Core.Application.Playback;

namespace Calderun.Runtime.Video;

/// <summary>A signed stream on either player, whose address must be kept fresh.</summary>
public interface IStreamSession
{
    ProgressivePlaybackSource? CurrentSource { get; }

    bool RequiresRenewal { get; }

    /// <summary>Renews the source when that is due, and otherwise completes at once.</summary>
    Task EnsureFreshAsync(CancellationToken cancellationToken);
}
