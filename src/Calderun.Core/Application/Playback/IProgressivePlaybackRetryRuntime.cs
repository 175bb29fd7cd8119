namespace Calderun.Core.Application.Playback;

/// <summary>A story runtime that can start its failed stream again.</summary>
public interface IProgressivePlaybackRetryRuntime
{
    Task RetryProgressivePlaybackAsync(CancellationToken cancellationToken);
}
