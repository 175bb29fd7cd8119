/*
 * Plays a story too heavy to be read at one go, and makes the backend cut, stall or swap it once
 * its first bytes have been served. The class fixture builds the library once and the tests share
 * it, while each test has its own rig and so its own faults. A fault is mostly set before play
 * begins, as it acts on the requests that the player sends from then on. The helpers at the end
 * place the faults by the byte offset in the file, not by the length of a single response. One
 * test also reads the stream from outside, with command line tools.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Calderun.Core.Application.Playback;
using Calderun.Desktop.Video;
using Calderun.Engine.Video;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;
using Calderun.Platform.Xr;
using Calderun.Runtime.Video.RollingCache;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;
using Microsoft.AspNetCore.Http;
using static Calderun.Core.Application.Playback.ProgressivePlaybackState;

namespace Calderun.Runtime.Headset.Tests.Video.Story;

public sealed class LargeStoryTests(LargeStoryTests.Library library) : IClassFixture<LargeStoryTests.Library>
{
    /// <summary>
    /// StartupBytes marks where "the start" ends for the faults below, and the two cache limits
    /// bound the peak that the first test asserts.
    /// </summary>
    private static readonly RollingCacheProxyOptions Limits = RollingCacheProxyOptions.QuestDefault;

    [Fact]
    public void Other_clients_read_a_large_file_through_the_proxy_within_its_limit_and_its_folder_goes_afterwards()
    {
        using var rig = new StoryRig(VideoPlayerKind.Engine, library.Content);
        using var source = File.OpenRead(library.LargeClip);
        rig.Show();
        var url = rig.Theatre.Get<VideoPlayer>()!.Url;
        // The address reaches the shell as the variable URL, so commands write $URL. The
        // replacement touches each "curl" in the command and makes it quiet and direct, past any
        // configured proxy.
        string Shell(string command) => rig.Host.Run(() => RunAsync(command.Replace("curl", "curl --silent --noproxy '*'"), url), 120);
        // Drops the body and yields the status and the body's size, such as "206 500".
        string StatusOf(string arguments) => Shell($"curl --output /dev/null --write-out '%{{http_code}} %{{size_download}}' {arguments}");

        Assert.InRange(source.Length, 300 << 20, 400 << 20);
        // Only the beginning is compared, because sha256sum prints a file name after the hash.
        Assert.StartsWith(Convert.ToHexStringLower(SHA256.HashData(source)), Shell("curl $URL | sha256sum"));
        Assert.Equal(
            "hevc,256,128",
            Shell("no_proxy='*' ffprobe -v error -select_streams v -show_entries stream=codec_name,width,height -of csv=p=0 $URL"));
        Assert.Contains($"Content-Length: {source.Length}", Shell("curl --head $URL"));
        // In order: the last 500 bytes; a range that begins at the length, one past the last byte;
        // a method that is not allowed; and an address with one letter too many. The braces in
        // ${URL}x keep the shell from looking for a variable named URLx.
        Assert.Equal(
            ["206 500", "416 0", "405 0", "404 0"],
            new[] { "--range -500 $URL", $"--range {source.Length}- $URL", "--request POST $URL", "${URL}x" }.Select(StatusOf));

        rig.Seek(18);
        // The heavy clip runs longer than the tiny story, so the picture expected at 18 is the
        // tiny story's at the remainder.
        VideoAssert.Shows(18 % TinyLibrary.StorySeconds, rig.Picture);
        // The lower bound shows that the cache did fill up to its target, without which staying
        // under the hard limit would prove little.
        Assert.InRange(rig.Story.DevelopmentMetrics.Cache!.PeakCachedBytes, Limits.TargetBytes, Limits.HardLimitBytes);
        var cache = Path.Combine(rig.Host.Folders.Cache, RollingCacheLoopbackProxy.RootFolderName);
        Assert.Single(Directory.GetDirectories(cache));
        rig.Stop();
        // The folder may outlast the stop by some frames, so its removal is waited for.
        rig.Host.StepUntil(() => Directory.GetDirectories(cache).Length == 0);
    }

    [Fact]
    public void The_engine_player_recovers_from_a_short_outage_at_the_same_position()
    {
        using var rig = new StoryRig(VideoPlayerKind.Engine, library.Content);
        var outage = BreakAfterTheStart(rig);
        var interruptedAt = 0.0;
        // Subscribed before play begins, so that the first recovery cannot be missed. Lifting the
        // outage only in here makes sure that the player has met it.
        rig.Status.Changed += entry =>
        {
            if (entry.State == RecoveringNetwork)
            {
                interruptedAt = rig.Story.CurrentTime;
                outage.Lift();

                // The first attempt loses the player's position, and then fails.
                rig.Backend.Faults.Status("playback", 400, times: 1);
            }
        };

        rig.Play();
        rig.Host.StepUntil(() => rig.Story.DevelopmentMetrics.NetworkRecoveryCount == 1);

        // The position starts out as 0, so the lower bound also proves that the handler ran.
        Assert.InRange(interruptedAt, 1, 6);
        Assert.Equal(interruptedAt, rig.Story.CurrentTime, 0.5);
        rig.Host.StepUntil(() => rig.Story.CurrentTime > interruptedAt + 2);
        Assert.DoesNotContain(Failed, rig.States);
    }

    [Fact]
    public void An_outage_that_stops_the_player_during_a_renewal_is_recovered_after_it()
    {
        using var rig = new StoryRig(VideoPlayerKind.Engine, library.Content);
        var outage = BreakAfterTheStart(rig);
        rig.Play();
        // The stall must be in place before the address expires, or the renewal could be answered
        // before the outage stops the player.
        var renewal = rig.Backend.Faults.Stall("playback");
        StoryPlaybackTests.ExpireAddress(rig);

        rig.Host.StepUntil(() => rig.Decoder.Status.Error is not null);
        // One more frame lets the story meet the decoder's error while the renewal is still held
        // and the outage still lasts.
        rig.Host.Step();
        var interruptedAt = rig.Story.CurrentTime;
        outage.Lift();
        renewal.Lift();

        rig.Host.StepUntil(() => rig.Story.CurrentTime > interruptedAt + 1 && rig.Status.Current.State == ReadyPlaying);
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_stream_that_runs_dry_is_buffering_until_bytes_come_again(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player, library.Content);

        // A chunk beyond the start: a player stops with a second or two of what it has read still unplayed, the more the busier the
        // machine, and the start alone would leave it barely past the time waited for.
        var drought = rig.Backend.Faults.StallFrom(".mp4", offset: Limits.StartupBytes + Limits.ChunkBytes);
        rig.Play();

        // The position keeps any buffering at the very start from satisfying the wait.
        rig.Host.StepUntil(() => rig.Story.CurrentTime > 3 && rig.Status.Current.State == Buffering);
        var dryAt = rig.Story.CurrentTime;
        drought.Lift();

        rig.Host.StepUntil(() => rig.Story.CurrentTime > dryAt + 1 && rig.Status.Current.State == ReadyPlaying);
    }

    [Theory]
    [InlineData(VideoPlayerKind.Engine, "MEDIA_STREAM_RECOVERY_EXHAUSTED")]
    [InlineData(VideoPlayerKind.Native, "VIDEO_NETWORK_FAILED")]
    public void A_lasting_outage_fails_the_story_and_a_due_renewal_does_not_revive_it(VideoPlayerKind player, string code)
    {
        using var rig = new StoryRig(player, library.Content);
        BreakAfterTheStart(rig);
        rig.Play();

        rig.Until(Failed);
        // Kept to be compared after the renewal has fallen due: a revival, or a second failure
        // with other details, would replace this entry.
        var failed = rig.Status.Current;
        StoryPlaybackTests.ExpireAddress(rig);
        rig.Host.Advance(3);

        Assert.Equal((code, true), (failed.SafeCode, failed.Retryable));
        Assert.Equal(failed, rig.Status.Current);
        Assert.DoesNotContain("end", rig.Events);
    }

    [Theory]
    [InlineData(VideoPlayerKind.Engine, "MEDIA_STREAM_RECOVERY_EXHAUSTED")]
    [InlineData(VideoPlayerKind.Native, VideoErrors.SourceChanged)]
    public void A_file_replaced_in_mid_play_fails_the_story_and_never_ends_it(VideoPlayerKind player, string code)
    {
        using var rig = new StoryRig(player, library.Content);
        ReplaceAfterTheStart(rig);
        rig.Play();

        rig.Until(Failed);
        rig.Host.Advance(3);

        Assert.Equal(code, rig.Status.Current.SafeCode);
        Assert.Equal(Failed, rig.Status.Current.State);
        Assert.DoesNotContain("end", rig.Events);
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_story_of_60_frames_a_second_raises_the_display_to_120_Hz_until_it_stops(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player, library.Content);
        var display = rig.Host.Services.Get<IXrDisplay>();
        var earlier = display.RefreshRate;

        rig.Prepare(TinyLibrary.ShortStory);
        // Read after the preparation alone: the rate goes up before the story is shown or played.
        var during = display.RefreshRate;
        rig.Stop();

        // Had the display been at 120 already, the comparison below would hold without any change
        // of rate.
        Assert.NotEqual(120, earlier);
        Assert.Equal((120, earlier), (during, display.RefreshRate));
    }

    /// <summary>
    /// Aborting drops the connection, and the exception then keeps the server from writing on. The
    /// task that tells of the lifting is ignored, so a request that gets this far is cut at once,
    /// not held.
    /// </summary>
    private static Fault BreakAfterTheStart(StoryRig rig) => InterruptAfterTheStart(rig, (context, _) =>
    {
        context.Abort();
        throw new OperationCanceledException();
    });

    // Bytes past the start come with another entity tag, and a response from the start ends there, so both players ask. It ends
    // whole rather than cut: a reset would overtake bytes still on their way, and a player that asked again for them would be
    // cut again, however often it tried.
    private static Fault ReplaceAfterTheStart(StoryRig rig) => rig.Backend.Faults.Add(".mp4", int.MaxValue, (context, next, _) =>
    {
        var range = context.Request.GetTypedHeaders().Range?.Ranges.First();
        var from = range?.From ?? 0;
        if (from >= Limits.StartupBytes)
        {
            // The tag is set at the last moment before the headers leave, so it replaces the one
            // that the file's own handler sets.
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.ETag = "\"replaced\"";
                return Task.CompletedTask;
            });
        }
        else if ((range?.To ?? long.MaxValue) >= Limits.StartupBytes)
        {
            // With S startup bytes, "bytes=0-" becomes "bytes=0-(S-1)", while a range that closes
            // before S is passed on untouched.
            context.Request.Headers.Range = $"bytes={from}-{Limits.StartupBytes - 1}";
        }

        return next(context);
    });

    private static Fault InterruptAfterTheStart(StoryRig rig, Func<HttpContext, Task, Task> interruption) =>
        rig.Backend.Faults.Add(".mp4", int.MaxValue, (context, next, lifted) =>
        {
            // A request from 0 is allowed StartupBytes + 1 bytes, one from StartupBytes a single
            // byte, and one from further on none. The interruption thus falls at the same place in
            // the file wherever a request begins.
            var allowed = Math.Max(Limits.StartupBytes + 1 - (context.Request.GetTypedHeaders().Range?.Ranges.First().From ?? 0), 0);
            context.Response.Body = new InterruptedStream(context.Response.Body, allowed, () => interruption(context, lifted));
            return next(context);
        });

    private static async Task<string> RunAsync(string command, string url)
    {
        // Only the standard output is captured, and reading it to its end is what waits for the
        // command. Callers judge the printed text, not the exit code.
        var start = new ProcessStartInfo("sh", ["-c", command]) { RedirectStandardOutput = true, Environment = { ["URL"] = url } };
        using var process = Process.Start(start)!;
        return (await process.StandardOutput.ReadToEndAsync()).Trim();
    }

    /// <summary>The tiny library, but its story weighs over 300 MiB and its short story has 60 frames a second.</summary>
    public sealed class Library : IAsyncLifetime, IDisposable
    {
        private readonly TemporaryFolder folder = new();

        /// <summary>
        /// Null until InitializeAsync has run, which xUnit awaits before the first test of the
        /// class.
        /// </summary>
        public ContentLibrary Content { get; private set; } = null!;

        public string LargeClip => Path.Combine(folder.Path, "story.mp4");

        public async Task InitializeAsync()
        {
            await TinyLibrary.CopyWithHeavyStoryAsync(folder.Path, seconds: 42);
            var shortClip = Path.Combine(folder.Path, "short.mp4");
            File.Delete(shortClip);
            // At 60 frames a second, an interval of 60 puts a key frame at each second. The
            // library is loaded only after this, so that it describes the new clip.
            await Ffmpeg.RunAsync(["-i", TinyLibrary.ShortClip, "-r", "60", .. Ffmpeg.Hevc(keyFrameInterval: 60, "qp=30"), shortClip]);
            Content = ContentLibrary.Load(folder.Path);
        }

        /// <summary>
        /// Required by IAsyncLifetime; the folder is removed in Dispose.
        /// </summary>
        public Task DisposeAsync() => Task.CompletedTask;

        public void Dispose() => folder.Dispose();
    }
}
