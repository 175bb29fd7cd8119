using Calderun.Desktop.Graphics;
using Calderun.Desktop.Video.Mpv;
using Calderun.Desktop.Video.Native;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Hosting;
using Calderun.Engine.Video;
using Calderun.Platform.Video;

namespace Calderun.Desktop.Video;

/// <summary>How a host's videos are drawn and heard.</summary>
/// <param name="FindGlFunction">Given for a real graphics card, which then decodes and draws; otherwise the processor does.</param>
public sealed record VideoSettings(Func<string, nint>? FindGlFunction = null, bool IsSilent = false)
{
    public static VideoSettings Headless { get; } = new(IsSilent: true);

    /// <summary>What suits the window that a host is attached to, or a host without one.</summary>
    public static VideoSettings For(EngineHost host) => host.Services.Find<GraphicsContext>() is { } graphics
        ? new VideoSettings(graphics.IsSoftware ? null : GraphicsContext.GetProcAddress)
        : Headless;
}

/// <summary>A host's video on the desktop: it opens playbacks, services them every frame and sees them closed at the end.</summary>
public sealed class MpvVideo : IVideoBackend, IDisposable
{
    public const string CacheFolder = "NativeMediaCache";

    private static readonly TimeSpan ClosingLimit = TimeSpan.FromSeconds(5);

    private readonly EngineHost host;
    private readonly VideoSettings settings;
    private readonly List<MpvPlayback> playbacks = [];
    private readonly SpareCore spare;

    private MpvVideo(EngineHost host, VideoSettings settings)
    {
        this.host = host;
        this.settings = settings;
        spare = new SpareCore([.. PlaybackOptions.Shared(settings)]);
        Cache = new MediaDiskCache(Path.Combine(host.Folders.Cache, CacheFolder));
        host.On(FramePhase.Input, ServiceAll);

        // Loading the library and its hundreds of dependencies would otherwise hold up the frame that opens the first video.
        _ = Task.Run(static () => IsLibraryInstalled);
    }

    public static bool IsLibraryInstalled => LibMpv.IsInstalled;

    /// <summary>The disk cache that the native players share.</summary>
    public MediaDiskCache Cache { get; }

    /// <summary>Where the players' own faults are told.</summary>
    internal Log Log => host.Log;

    /// <summary>The playbacks that are open or still closing.</summary>
    public IReadOnlyList<MpvPlayback> Playbacks => playbacks;

    /// <summary>Gives a host the engine player's back end and the native media stack.</summary>
    public static MpvVideo Install(EngineHost host, VideoSettings settings)
    {
        var video = host.Services.Add(new MpvVideo(host, settings));
        host.Services.Add<IVideoBackend>(video);
        host.Services.Add<IMedia3>(new DesktopMedia3(video, video.Cache));
        return video;
    }

    /// <summary>Opens a video, paused. The playback owns the source.</summary>
    public MpvPlayback Open(IMediaSource source, PlaybackOptions options)
    {
        host.RequireMainThread();
        var playback = new MpvPlayback(source, options, settings, playbacks.Count(other => other.IsDecoding), spare.Take(), host.Log);
        playbacks.Add(playback);
        return playback;
    }

    public HttpMediaSource CreateSource(Uri url, CacheSlot? slot = null) => new(host.Http.SharedClient(), url, slot);

    IVideoDecoder IVideoBackend.Open(string url)
    {
        IMediaSource source = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? CreateSource(uri)
            : new FileMediaSource(url.StartsWith("file:", StringComparison.Ordinal) && uri is not null ? uri.LocalPath : url);
        return Open(source, new PlaybackOptions(BufferProfile.Minimal));
    }

    public void Dispose()
    {
        spare.Dispose();
        playbacks.ForEach(playback => playback.Dispose());
        Task.WaitAll([.. playbacks.Select(playback => playback.Closed)], ClosingLimit);
    }

    private void ServiceAll()
    {
        playbacks.RemoveAll(static playback => playback.Closed.IsCompleted);
        playbacks.ForEach(static playback => playback.Service());
    }
}
