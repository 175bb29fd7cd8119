/*
 * Lets the progressive session drive a player without depending on the engine's type: the session
 * calls the interface, and the adapter passes each call to its VideoPlayer. Prepare and seek go
 * through the awaiters, which turn the player's state and events into tasks. The adapter holds
 * nothing but the player, so position and playing state are read afresh at each call.
 */
using Calderun.Engine.Video;

namespace Calderun.Runtime.Video.Progressive;

/// <summary>What a progressive session needs of its player.</summary>
public interface IProgressiveVideoPlayerAdapter
{
    bool IsPlaying { get; }

    bool CanSetTime { get; }

    double Time { get; }

    void Stop();

    void AssignUrl(Uri url);

    void ClearUrl();

    Task PrepareAsync(TimeSpan timeout, CancellationToken cancellationToken);

    Task SeekAsync(double targetSeconds, TimeSpan timeout, CancellationToken cancellationToken);

    void Play();

    void Pause();
}

/// <summary>Lets a progressive session drive the engine's video player.</summary>
public sealed class EngineProgressiveVideoPlayerAdapter(VideoPlayer player) : IProgressiveVideoPlayerAdapter
{
    public bool IsPlaying => player.IsPlaying;

    public bool CanSetTime => player.CanSetTime;

    public double Time => player.Time;

    public void Stop() => player.Stop();

    /// <summary>
    /// The address has to be absolute, since AbsoluteUri throws for a relative one.
    /// </summary>
    public void AssignUrl(Uri url) => player.Url = url.AbsoluteUri;

    public void ClearUrl() => player.Url = "";

    public Task PrepareAsync(TimeSpan timeout, CancellationToken cancellationToken) =>
        VideoPlayerPrepareAwaiter.PrepareAsync(player, cancellationToken, timeout);

    public Task SeekAsync(double targetSeconds, TimeSpan timeout, CancellationToken cancellationToken) =>
        VideoPlayerSeekAwaiter.SeekAsync(player, targetSeconds, cancellationToken, timeout);

    public void Play() => player.Play();

    public void Pause() => player.Pause();
}
