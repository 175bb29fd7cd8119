using Calderun.Core.Application.LocalMedia;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;
using Calderun.Runtime.Content.Local;
using static Calderun.Core.Application.LocalMedia.LocalMediaFailureKind;

namespace Calderun.Runtime.Video.Progressive;

/// <summary>The steps that bring one video to its first frame on the engine's player, each failing in words that are safe to log.</summary>
/// <param name="source">The video's id or relative path.</param>
public sealed class EnginePlayerStart(VideoPlayer player, LocalMediaRuntimeOperation operation, string source, CancellationToken token)
{
    public string ResolveLocalPath() => LocalMediaErrorBoundary.Execute(
        () => LocalMediaPathResolver.Resolve(player.Host.Folders, source), operation, source, ResolutionFailed);

    public Task PrepareAsync(TimeSpan timeout) => LocalMediaErrorBoundary.ExecuteAsync(
        () => VideoPlayerPrepareAwaiter.PrepareAsync(player, token, timeout), operation, source, PrepareFailed, PrepareTimeout);

    /// <summary>Answers the frame's index.</summary>
    /// <param name="hold">Keeps the video silent on the way, and pauses it on that frame.</param>
    public Task<long> WaitForFirstFrameAsync(RenderTexture texture, TimeSpan timeout, bool hold) => LocalMediaErrorBoundary.ExecuteAsync(
        () => VideoPlayerFirstFrameAwaiter.WaitAsync(player, texture, pauseAfterFirstFrame: hold, muteWhilePriming: hold, timeout, token),
        operation,
        source,
        FirstFrameFailed,
        FirstFrameTimeout);
}
