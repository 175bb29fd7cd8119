/*
 * Tests the scene's video player and the decoder beneath it, with real clips from disk or from a
 * local server. The constructor puts one player on a hidden node and writes each of its events
 * into a shared list. The Prepare and Seek helpers step the host until that list grows, so tests
 * can check both the order of events and the picture on the texture. Later tests open films
 * directly on the video back end, to look at start times, the pacing of pictures and what stays in
 * memory after a failure.
 */
using System.Runtime.CompilerServices;
using Calderun.Desktop.Video;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Audio;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Video;
using Calderun.LocalBackend.Samples;
using Calderun.Runtime.Video.Progressive;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Tests.Video.Playback;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly ClipServer server = new();
    private readonly RenderTexture texture = new("Video", 16, 16);
    /// <summary>
    /// Holds the player's events in the order they came, with an error entered as its code. Several
    /// tests compare the whole list, so an extra event fails them too.
    /// </summary>
    private readonly List<string> events = [];
    private readonly HeadlessHost host;
    private readonly MpvVideo video;
    private readonly VideoPlayer player;

    public VideoPlayerTests()
    {
        // Created here and not in a field initializer, because the options need the server field.
        host = new HeadlessHost(options => options with { LocalRoute = server.Backend.Route });
        video = MpvVideo.Install(host, VideoSettings.Headless);
        // The node is inactive, so these tests also show that the player works without being
        // active in the scene.
        player = host.Scene.AddChild(new Node("Hidden") { ActiveSelf = false }).Add(new VideoPlayer { TargetTexture = texture });
        player.PrepareCompleted += _ => events.Add("prepared");
        player.SeekCompleted += _ => events.Add("sought");
        player.LoopPointReached += _ => events.Add("end");
        player.ErrorReceived += (_, code) => events.Add(code);
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_prepares_plays_pauses_and_seeks_to_the_right_picture(bool streamed)
    {
        Prepare(streamed ? server.SignUrl().AbsoluteUri : TinyLibrary.StoryClip);
        // At 10 frames a second a frame index is ten times the time in seconds, which the later
        // checks rely on.
        Assert.Equal((256, 128, 10f, 1, 0L), (player.Width, player.Height, player.FrameRate, player.AudioTrackCount, player.Frame));
        Assert.Equal(TinyLibrary.StorySeconds, player.Length, tolerance: 0.1);
        VideoAssert.Shows(0, texture);

        var frames = new List<long>();
        player.SendFrameReadyEvents = true;
        player.FrameReady += (_, frame) => frames.Add(frame);
        player.Play();
        // Waits until the newest index is at least 5. Intermediate frames may be missing without
        // failing the test.
        host.StepUntil(() => frames is [.., >= 5]);
        player.Pause();

        // One seek goes forwards and one back. The frames expected are 85 and 24, and the player
        // must stay paused after both.
        foreach (var target in new[] { 8.5, 2.4 })
        {
            Seek(target);
            VideoAssert.Shows(target, texture);
            Assert.Equal(((long)Math.Round(target * 10), false), (player.Frame, player.IsPlaying));
        }

        Assert.Equal(["prepared", "sought", "sought"], events);
    }

    [Fact]
    public void The_first_frame_wait_ends_two_frames_after_a_prepared_picture_without_waiting_for_its_announcement()
    {
        Prepare(TinyLibrary.StoryClip);

        var wait = VideoPlayerFirstFrameAwaiter.WaitAsync(
            player, texture, pauseAfterFirstFrame: true, muteWhilePriming: true, TimeSpan.FromSeconds(8), CancellationToken.None);
        // Two frames have to be enough. The picture was there before the wait began, so a wait for
        // a new announcement would not be over by now.
        host.Step(2);

        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal((0L, false), (host.Run(() => wait), player.IsPlaying));
    }

    [Fact]
    public void Only_the_eye_that_is_shown_is_converted_until_the_other_is_needed()
    {
        // The region is set before the clip is opened, so the right half has not been converted
        // earlier and has to read as null.
        texture.ShownRegion = new Rect(0, 0, 0.5f, 1);
        Prepare(TinyLibrary.StoryClip);
        Seek(1);
        // At 0.47 the point lies just inside the left half, so this also shows that the half is
        // converted nearly up to its edge.
        Assert.False(TinyLibrary.IsRightEye(texture.ReadPixel(u: 0.47)!.Value.Blue));
        Assert.Null(texture.ReadPixel(u: 0.75));

        texture.ShownRegion = Rect.Unit;

        // The player is not playing, so the missing half has to be converted from the picture
        // already shown.
        host.StepUntil(() => texture.ReadPixel(u: 0.75) is not null);
        Assert.True(TinyLibrary.IsRightEye(texture.ReadPixel(u: 0.75)!.Value.Blue));
    }

    [Fact]
    public void A_part_of_the_picture_is_converted_alone_and_each_of_its_pixels_lands_in_its_place_as_the_part_moves()
    {
        using var folder = new TemporaryFolder();
        Prepare(GradientClip(folder["gradient.mp4"]));
        Seek(1);

        // In the right eye, then in the left, and then a little left of that and lower, at much the same size.
        Rect[] parts = [new(0.6f, 0.3f, 0.2f, 0.4f), new(0.1f, 0.55f, 0.3f, 0.45f), new(0.04f, 0.5f, 0.3f, 0.45f)];
        // The true colours are read while the whole picture is converted. This has to come before
        // ShownRegion is narrowed, after which most points read as null.
        var whole = new Dictionary<(double U, double V), VideoPixel?>();
        foreach (var point in parts.SelectMany(Inside))
        {
            whole[point] = Assert.NotNull(texture.ReadPixel(point.U, point.V));
        }

        foreach (var part in parts)
        {
            texture.ShownRegion = part;

            // Conversion follows the new region some frames later. Waiting for the outside to be
            // empty as well as the inside to be filled makes sure that the previous part is not
            // what gets compared.
            host.StepUntil(() => Outside(part).All(point => texture.ReadPixel(point.U, point.V) is null)
                && Inside(part).All(point => texture.ReadPixel(point.U, point.V) is not null));
            Assert.Equal(Inside(part).Select(point => whole[point]), Inside(part).Select(point => texture.ReadPixel(point.U, point.V)));
        }

        // Nine points: three across by three down, with the outer ones 2% in from the edges, where
        // a shifted part would show first.
        static IEnumerable<(double U, double V)> Inside(Rect part) =>
            from i in new[] { 0.02, 0.5, 0.98 } from j in new[] { 0.02, 0.5, 0.98 } select ((double)part.X + (i * part.Width), (double)part.Y + (j * part.Height));

        // One point 0.04 beyond the middle of each side. Points off the picture are dropped: the
        // second part ends at 1 vertically, so its point at 1.04 is left out.
        static IEnumerable<(double U, double V)> Outside(Rect part) =>
            new (double U, double V)[] { (part.X - 0.04, part.Center.Y), (part.XMax + 0.04, part.Center.Y), (part.Center.X, part.Y - 0.04), (part.Center.X, part.YMax + 0.04) }
                .Where(point => point is { U: >= 0 and < 1, V: >= 0 and < 1 });
    }

    // Green across and red down, in steps of two a pixel, so that a pixel out of place reads differently from the one in its place.
    private static string GradientClip(string path)
    {
        // Green repeats every 128 pixels, so blue tells the two eyes apart. The pixel at x 600, y
        // 100 has red 200, green 1200 mod 256 = 176 and blue 255.
        const string Picture = "nullsrc=s=1024x256:r=10:d=2,format=gbrp,geq=r='mod(2*Y\\,256)':g='mod(2*X\\,256)':b='if(lt(X\\,512)\\,0\\,255)'";
        // Started through Task.Run so that blocking on the result cannot deadlock with a
        // synchronization context of the test.
        Task.Run(() => Ffmpeg.RunAsync(["-f", "lavfi", "-i", Picture, .. Ffmpeg.Hevc(10, "qp=0"), path])).GetAwaiter().GetResult();
        return path;
    }

    [Fact]
    public void The_end_holds_the_last_frame_unless_the_clip_loops()
    {
        Prepare(TinyLibrary.ShortClip);
        player.Play();
        host.StepUntil(() => events.Contains("end"));
        // Without looping the player stops by itself at the end, and the picture at 1.9 stays on
        // the texture.
        Assert.False(player.IsPlaying);
        VideoAssert.Shows(1.9, texture);

        player.IsLooping = true;
        player.Play();

        // The list already holds "prepared" and one "end", so four entries mean that the loop has
        // passed the end twice.
        host.StepUntil(() => events.Count == 4);
        Assert.Equal(["prepared", "end", "end", "end"], events);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Sound_follows_the_mute_switch_and_the_audio_source()
    {
        Prepare(TinyLibrary.ShortClip);
        var decoder = Assert.Single(video.Playbacks);
        Assert.Equal(1, decoder.Volume);

        player.IsDirectAudioMuted = true;
        // The mute switch reaches the decoder only when the host runs a frame.
        host.Step();
        Assert.Equal(0, decoder.Volume);

        host.Scene.AddChild(new Node("Head")).Add(new Camera());
        // The speaker is 2 to the left of the camera, so the balance has to be clearly negative.
        var speaker = host.Scene.AddChild(new Node("Speaker") { LocalPosition = new(-2, 0, 0) });
        (player.AudioOutput, player.TargetAudioSource) = (VideoAudioOutput.AudioSource, speaker.Add(new AudioSource { SpatialBlend = 1 }));
        host.Step();
        // The mute switch is still on, but it applies to direct output only, so full volume
        // returns with the audio source.
        Assert.Equal(1, decoder.Volume);
        Assert.InRange(decoder.Balance, -1, -0.5);
    }

    [Theory]
    [InlineData("missing", VideoErrors.SourceNotFound)]
    [InlineData("empty", VideoErrors.DecodingFailed)]
    [InlineData("garbage", VideoErrors.DecodingFailed)]
    [InlineData("garbage after the index", VideoErrors.DecodingFailed)]
    [InlineData("truncated", VideoErrors.Truncated)]
    public void A_bad_file_is_an_error_and_never_the_end(string kind, string code)
    {
        // A truncated file is the first eighth of the clip. ToArray makes a copy, so the noise
        // written below does not reach the server's own bytes.
        var bytes = kind == "empty" ? [] : kind == "truncated" ? server.Bytes[..(server.Bytes.Length / 8)] : server.Bytes.ToArray();
        if (kind.StartsWith("garbage", StringComparison.Ordinal))
        {
            // Plain garbage starts at byte 0. The other kind starts after the four letters "mdat",
            // so what stands before the media data stays readable and the fault appears only in
            // decoding. The fixed seed makes each run alike.
            new Random(1).NextBytes(bytes.AsSpan(kind == "garbage" ? 0 : bytes.AsSpan().IndexOf("mdat"u8) + 4));
        }

        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(host.Folders.Data).FullName, "bad.mp4"), bytes);
        (player.Url, player.IsLooping) = (Path.Combine(host.Folders.Data, kind == "missing" ? "absent.mp4" : "bad.mp4"), true);
        player.Play();

        // Some bad files may still prepare, so that event is passed over. An "end" would stop the
        // wait as well and fail the comparison below.
        host.StepUntil(() => events.Exists(name => name != "prepared"));
        Assert.Equal(code, events[^1]);
    }

    [Fact]
    public void A_short_outage_stalls_the_frame_index_and_a_lasting_one_is_an_error()
    {
        server.Reach = 0.2;
        Prepare(server.SignUrl().AbsoluteUri);
        // A second request shows that the player has come back for more. The reach is raised only
        // then, which makes this the short outage.
        host.StepUntil(() => server.Requests >= 2);
        server.Reach = 0.4;
        player.Play();

        host.StepUntil(() => events.Count > 1);

        Assert.Equal(["prepared", VideoErrors.NetworkFailed], events);
        // An error does not clear the playing state, so callers have to watch for the error event.
        Assert.True(player.IsPlaying);
        // At least 2.5 shows that playback got past the first outage, and at most 5 that it
        // stopped at the second.
        Assert.InRange(player.Time, 2.5, 5);
        // The frame index has to stall with the picture: dividing it by 10 gives the time of the
        // frame really shown.
        VideoAssert.Shows(player.Frame / 10.0, texture);
    }

    [Fact]
    public void A_hundred_players_are_destroyed_in_mid_play_and_all_close()
    {
        for (var round = 0; round < 100; round++)
        {
            var node = host.Scene.AddChild(new Node("Player"));
            var brief = node.Add(new VideoPlayer { Url = server.SignUrl().AbsoluteUri, TargetTexture = texture });
            brief.Play();
            // Every third round goes straight on to destroy the player, perhaps while it is still
            // opening; the others wait until it plays.
            host.StepUntil(() => round % 3 == 0 || brief.IsPlaying);
            node.Destroy();
            host.Step();
        }

        // Closing may take longer than the one step after Destroy, so the playbacks are waited
        // for. The texture that the players shared must then have no feed left.
        host.StepUntil(() => video.Playbacks.Count == 0);
        Assert.Null(texture.Feed);
    }

    // The second is opened on a core that was made while the first opened, and must still be told where to start.
    [Fact]
    public void A_video_opened_after_another_starts_where_it_was_asked_to()
    {
        var first = video.Open(new FileMediaSource(TinyLibrary.StoryClip), new PlaybackOptions(BufferProfile.Minimal));
        var second = video.Open(new FileMediaSource(TinyLibrary.StoryClip), new PlaybackOptions(BufferProfile.Minimal) { StartSeconds = 6.5 });
        using var secondTexture = new RenderTexture("Second", 16, 16);
        (first.Target, second.Target) = (texture, secondTexture);
        // Each texture needs its own feed before it is read; being ready does not yet mean that a
        // picture is on the target.
        host.StepUntil(() => first.Status.IsReady && second.Status.IsReady && texture.Feed is not null && secondTexture.Feed is not null);

        VideoAssert.Shows(0, texture);
        VideoAssert.Shows(6.5, secondTexture);
    }

    [Fact]
    public void Each_picture_that_comes_between_two_frames_is_shown_in_a_frame_of_its_own()
    {
        var film = video.Open(new FileMediaSource(TinyLibrary.StoryClip), new PlaybackOptions(BufferProfile.Minimal));
        (film.Target, film.IsPaused) = (texture, false);
        host.StepUntil(() => film.Status.IsReady && texture.Feed is not null);

        // As where the window's frames fall unevenly against the film's: two pictures come before a frame, and none before the next.
        var (shown, reds) = (0, new List<byte>());
        for (var pair = 0; pair < 4; pair++)
        {
            var delivered = film.Status.DeliveredFrames;
            // The host is not stepped here, so both pictures arrive between two of its frames. The
            // limit of 30 seconds is real time and turns a stuck decoder into a failure.
            var came = SpinWait.SpinUntil(() => film.Status.DeliveredFrames >= delivered + 2, TimeSpan.FromSeconds(30));
            Assert.True(came, "No pictures came.");
            for (var frame = 0; frame < 2; frame++)
            {
                var version = texture.Version;
                host.Step();
                // Both steps of a pair must change the version, which gives 4 × 2 = 8. If the
                // newer picture simply replaced the older, each pair would add only 1.
                shown += texture.Version != version ? 1 : 0;
                reds.Add(Assert.NotNull(texture.ReadPixel()).Red);
            }
        }

        Assert.Equal(8, shown);
        // Sorting must change nothing. This relies on the clip's red rising with time, so a
        // picture shown after a later one would break the order.
        Assert.Equal(reds.Order(), reds);
    }

    [Fact]
    public void A_decoder_that_cannot_be_created_keeps_nothing_alive()
    {
        var given = OpenWithoutGraphics();
        // All strong references were local to the helper, which has returned, so anything still
        // alive after this is held by the video code.
        GC.Collect();
        Assert.All(given, reference => Assert.False(reference.IsAlive));
    }

    // Not inlined, so that no local of the test holds on to what the decoder was given.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] OpenWithoutGraphics()
    {
        using var host = new HeadlessHost();
        var functions = new Dictionary<string, nint>();
        // The dictionary is empty, so each function looked up comes back as 0 and the decoder
        // cannot be created. The delegate has the dictionary as its target, so a delegate kept
        // alive would keep the dictionary alive too.
        var video = MpvVideo.Install(host, VideoSettings.Headless with { FindGlFunction = functions.GetValueOrDefault });
        var source = new FileMediaSource("film.mp4");
        Assert.Throws<VideoException>(() => video.Open(source, new PlaybackOptions(BufferProfile.Minimal)));
        return [new(source), new(functions)];
    }

    private void Prepare(string url)
    {
        player.Url = url;
        player.Prepare();
        // Any first event ends the wait, so an error appears in the comparison below by its code.
        // Call this before any other event is recorded, since the list must hold "prepared" alone.
        host.StepUntil(() => events.Count > 0);
        Assert.Equal(["prepared"], events);
    }

    private void Seek(double seconds)
    {
        // Counted before the time is set, so that an event raised at once is not missed. An error
        // ends the wait too, and callers find it in the list or the picture.
        var before = events.Count;
        player.Time = seconds;
        host.StepUntil(() => events.Count > before);
    }
}
