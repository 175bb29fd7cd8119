/*
 * Turns the engine player's events and state into tasks for preparing, showing a first frame and
 * seeking. Each awaiter subscribes to what it needs, then hands a start action and a condition to
 * VideoPlayerStep. The step starts the action and waits on the player's host until the condition
 * holds, the player reports an error, or time runs out. Handlers are removed in finally blocks, so
 * a failed or cancelled wait leaves none behind.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;

namespace Calderun.Runtime.Video.Progressive;

/// <summary>Prepares the engine's video player.</summary>
public static class VideoPlayerPrepareAwaiter
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    public static async Task PrepareAsync(VideoPlayer player, CancellationToken cancellationToken, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        // A player that is already prepared returns at once, without a look at the token or the
        // time-out.
        if (!player.IsPrepared)
        {
            var step = new VideoPlayerStep("Video prepare", "Video prepare failed.", timeout ?? DefaultTimeout);
            await step.RunAsync(player, player.Prepare, () => player.IsPrepared, cancellationToken);
        }
    }
}

/// <summary>Plays the engine's video player until a frame has really reached its texture.</summary>
public static class VideoPlayerFirstFrameAwaiter
{
    /// <summary>Answers the index of that frame.</summary>
    public static async Task<long> WaitAsync(
        VideoPlayer player,
        RenderTexture targetTexture,
        bool pauseAfterFirstFrame,
        bool muteWhilePriming,
        TimeSpan timeout,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(targetTexture);
        // A frame that reached the texture while the player was prepared counts at once: its announcement comes a frame later.
        var received = player.HasFrameInTexture ? player.Frame : -1L;
        // Each later frame overwrites the index; -1 stands for none yet, because 0 is a valid
        // frame.
        void OnFrameReady(VideoPlayer _, long frame) => received = frame;

        player.SendFrameReadyEvents = true;
        player.FrameReady += OnFrameReady;
        // Only ever adds muting: with the flag false, a player that is already muted stays so
        // during the wait.
        player.IsDirectAudioMuted |= muteWhilePriming;
        try
        {
            var step = new VideoPlayerStep("Video first-valid-frame", "Video first-frame decode failed.", timeout);
            // An announced frame is not enough; the texture it goes to must exist as well.
            await step.RunAsync(player, player.Play, () => received >= 0 && targetTexture.IsCreated, cancellationToken);
            // Frames announced during these two host frames still count, so the answer can be
            // later than the frame that ended the wait.
            await player.Host.NextFrame(cancellationToken);
            await player.Host.NextFrame(cancellationToken);
            if (pauseAfterFirstFrame)
            {
                // Pauses before the finally block lifts the mute, so a held video is not heard in
                // between.
                player.Pause();
            }

            return received;
        }
        finally
        {
            player.IsDirectAudioMuted = false;
            player.FrameReady -= OnFrameReady;
            player.SendFrameReadyEvents = false;
        }
    }
}

/// <summary>Seeks the engine's video player.</summary>
public static class VideoPlayerSeekAwaiter
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);

    public static async Task SeekAsync(
        VideoPlayer player, double targetSeconds, CancellationToken cancellationToken, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!player.CanSetTime)
        {
            throw new InvalidOperationException("Prepared video does not support seeking.");
        }

        RequireTarget(targetSeconds);
        var arrived = false;
        void OnSeekCompleted(VideoPlayer _) => arrived = true;

        // Subscribed before the time is set, so a completion that comes at once is not missed.
        player.SeekCompleted += OnSeekCompleted;
        try
        {
            var step = new VideoPlayerStep("Video seek", "Video seek failed.", timeout ?? DefaultTimeout);
            await step.RunAsync(player, () => player.Time = targetSeconds, () => arrived, cancellationToken);
        }
        finally
        {
            player.SeekCompleted -= OnSeekCompleted;
        }
    }

    internal static void RequireTarget(double targetSeconds)
    {
        // Zero is allowed, while -0.5, NaN and infinity throw. The upper end is not checked,
        // because the duration is not known here.
        if (!double.IsFinite(targetSeconds) || targetSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(targetSeconds));
        }
    }
}

/// <summary>
/// Something asked of a player that ends in success, a player error or a time-out. The player's own words are never passed
/// on.
/// </summary>
file sealed record VideoPlayerStep(string Name, string FailureMessage, TimeSpan Timeout)
{
    public async Task RunAsync(VideoPlayer player, Action start, Func<bool> isDone, CancellationToken token)
    {
        var failed = false;
        // Notes only that an error came and drops its code, so callers see just the fixed failure
        // message.
        void OnError(VideoPlayer _, string code) => failed = true;

        token.ThrowIfCancellationRequested();
        // Listens before the start, so an error raised by the start itself is seen.
        player.ErrorReceived += OnError;
        try
        {
            start();
            // A false answer means that time ran out. An error also ends the wait, so a broken
            // player does not use up the whole time-out.
            if (!await player.Host.WaitUntilAsync(() => failed || isDone(), Timeout.TotalSeconds, token))
            {
                // The invariant format keeps the text the same in every culture: a seek limited to
                // 8 seconds gives "Video seek timed out after 8.0s."
                throw new TimeoutException(FormattableString.Invariant($"{Name} timed out after {Timeout.TotalSeconds:F1}s."));
            }
        }
        finally
        {
            player.ErrorReceived -= OnError;
        }

        // Checked after the wait, so an error wins even if the condition was met as well.
        if (failed)
        {
            throw new InvalidOperationException(FailureMessage);
        }
    }
}
