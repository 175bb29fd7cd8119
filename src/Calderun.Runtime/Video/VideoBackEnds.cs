using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Video;
using Calderun.Runtime.Video.Native;
using Calderun.Runtime.Video.Progressive;
using Calderun.Runtime.Video.RollingCache;

namespace Calderun.Runtime.Video;

/// <summary>
/// The three ways to play a story or a portal's clip, behind one set of controls: the native session if there is one, else the
/// engine's player, which reads either a stream session or a local file.
/// </summary>
public sealed class VideoBackEnds
{
    public VideoPlayer? Engine { get; set; }

    public ProgressiveVideoPlayerSession? Stream { get; set; }

    public Media3SurfacePlaybackSession? Native { get; set; }

    /// <summary>
    /// Chooses the player for a story or a clip: a stream plays on the native player in a build made for it or while its experiment
    /// is on, and everything else on the engine's.
    /// </summary>
    public static bool PlaysOnNative(bool isStream, bool media3ProductBuild) =>
        isStream && (media3ProductBuild || Media3ExperimentSettings.Enabled);

    /// <summary>Null for a local file.</summary>
    public IStreamSession? Session => (IStreamSession?)Native ?? Stream;

    public ProgressivePlaybackSource? Source => Session?.CurrentSource;

    public bool IsPrepared => Native?.IsPrepared ?? Engine?.IsPrepared ?? false;

    public bool IsPlaying => Native?.IsPlaying ?? Engine?.IsPlaying ?? false;

    /// <summary>The engine's player tells its wish at once; the native one tells what it last did.</summary>
    public bool IsPlayRequested => Native?.IsPlayRequested ?? Engine?.IsPlaying ?? false;

    public bool CanSetTime => Native?.CanSeek ?? Engine?.CanSetTime ?? false;

    public double Duration => Native?.Duration ?? SafeSeconds(Engine?.Length);

    public double CurrentTime => Native?.CurrentTime ?? SafeSeconds(Engine?.Time);

    public long FrameToken =>
        Native?.Snapshot is { } native ? (native.generation << 32) | (uint)native.surfaceFirstFrameCount : Engine?.Frame ?? -1;

    public void Play()
    {
        if (Native is not null)
        {
            Native.Play();
        }
        else
        {
            Engine?.Play();
        }
    }

    public void Pause()
    {
        if (Native is not null)
        {
            Native.Pause();
        }
        else
        {
            Engine?.Pause();
        }
    }

    public Task EnsureFreshAsync(CancellationToken token) => Session?.EnsureFreshAsync(token) ?? Task.CompletedTask;

    public Task SeekAsync(double seconds, CancellationToken token) =>
        Native?.SeekAsync(seconds, token) ?? Stream?.SeekAsync(seconds, Duration, token)
            ?? VideoPlayerSeekAwaiter.SeekAsync(Engine!, seconds, token);

    /// <summary>Puts a stream session in front of the engine's player and opens the media's source on it.</summary>
    public Task OpenStreamAsync(
        VideoPlayer player,
        IProgressiveMediaPlaybackProvider provider,
        TimeSpan prepareTimeout,
        RollingCacheProxyOptions rollingCache,
        MediaDefinition media,
        CancellationToken token)
    {
        Stream = new ProgressiveVideoPlayerSession(player, provider, prepareTimeout, rollingCacheOptions: rollingCache);
        return Stream.AssignInitialSourceAsync(media, token);
    }

    public void ReleaseStream()
    {
        Stream?.Dispose();
        Stream = null;
    }

    public void ReleaseNative()
    {
        Native?.Dispose();
        Native = null;
    }

    public async Task RetireNativeAsync()
    {
        if (Native is { } retiring)
        {
            await retiring.DisposeAsync();

            // A preparation may have put its own session here meanwhile.
            Native = Native == retiring ? null : Native;
        }
    }

    private static double SafeSeconds(double? seconds) => seconds is > 0 and < double.PositiveInfinity ? seconds.Value : 0;
}
