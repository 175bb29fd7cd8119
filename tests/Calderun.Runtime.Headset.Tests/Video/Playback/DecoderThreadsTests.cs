/*
 * Checks how many threads a video decoder is given, first in the rule itself and then in players
 * that open real films. The Library fixture encodes those films once with ffmpeg and works out the
 * expected counts from their sizes, rates and file lengths. Each player test opens a film, waits
 * until it is ready or has a frame, and compares the decoder's thread count with the fixture's.
 * Expected counts use this machine's cores, so they differ between machines.
 */
using Calderun.Desktop.Phone;
using Calderun.Desktop.Video;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Rendering;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;
using Calderun.Platform.Phone;
using Calderun.Runtime.Headset.Tests.Video.Story;
using Calderun.Runtime.Phone.Playback;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Headset.Tests.Video.Playback;

public sealed class DecoderThreadsTests(DecoderThreadsTests.Library library) : IClassFixture<DecoderThreadsTests.Library>
{
    private static readonly int Cores = Environment.ProcessorCount;

    /// <summary>
    /// The floor is half the cores rounded down: 7 of 15, 4 of 8. The top is one more than the
    /// cores that other videos leave, and at most 16: 8 cores allow 9, or 8 beside one other video,
    /// and 64 cores still 16. Where the two cross the floor wins, so 15 other videos on 15 cores
    /// leave 7. Bits add to pixels: 3840x1920 at 60 asks for 7, and with 87 million bits a second
    /// for 11, held to 9 on 8 cores. A NaN or negative bit rate counts as none.
    /// </summary>
    [Theory]
    [InlineData(256, 128, 10, 0, 15, 0, 7)]
    [InlineData(3840, 1920, 20, 0, 15, 0, 7)]
    [InlineData(4096, 2048, 30, 0, 15, 0, 7)]
    [InlineData(4096, 2048, 30, 0, 8, 0, 4)]
    [InlineData(4096, 2048, 30, 18e6, 8, 0, 5)]
    [InlineData(4096, 2048, 60, 0, 15, 0, 8)]
    [InlineData(3840, 1920, 60, 0, 8, 0, 7)]
    [InlineData(3840, 1920, 60, 87e6, 8, 0, 9)]
    [InlineData(3840, 1920, 60, 87e6, 15, 0, 11)]
    [InlineData(1280, 640, 60, 500e6, 15, 0, 16)]
    [InlineData(3840, 1920, 60, double.NaN, 8, 0, 7)]
    [InlineData(3840, 1920, 60, -5e6, 8, 0, 7)]
    [InlineData(5760, 2880, 60, 0, 15, 0, 16)]
    [InlineData(5760, 2880, 60, 0, 15, 1, 15)]
    [InlineData(5760, 2880, 60, 0, 8, 1, 8)]
    [InlineData(6528, 3264, 60, 0, 8, 0, 9)]
    [InlineData(5760, 2880, 60, 0, 64, 0, 16)]
    [InlineData(7680, 3840, 60, 0, 15, 15, 7)]
    [InlineData(7680, 3840, 60, 0, 1, 0, 2)]
    [InlineData(0, 0, 0, 0, 15, 0, 7)]
    public void A_decoder_has_a_thread_for_each_share_of_its_pictures_rate_and_bits_between_half_the_cores_and_what_others_leave(
        int width, int height, double frameRate, double bitsPerSecond, int cores, int otherDecodingVideos, int threads) =>
        Assert.Equal(threads, DecoderThreadRule.For(width, height, frameRate, bitsPerSecond, otherDecodingVideos, cores));

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_story_opens_with_the_threads_of_its_picture_and_leaves_a_core_to_a_portal_that_plays(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player, library.Content);
        var video = rig.Host.Services.Get<MpvVideo>();
        // The portal must be open and playing before the story is prepared, because it is the one
        // other decoding video in the story's expected count. Its own clip is small, so it gets
        // the floor.
        var portal = video.Open(new FileMediaSource(TinyLibrary.ShortClip), new PlaybackOptions(BufferProfile.Short));
        (portal.IsLooping, portal.IsPaused) = (true, false);
        rig.Host.StepUntil(() => portal.Status.IsReady);

        rig.Prepare(TinyLibrary.ShortStory);

        Assert.Equal(DecoderThreadRule.Fewest(Cores), portal.DecoderThreads);
        Assert.Equal(library.Threads(otherDecodingVideos: 1), rig.Decoder.DecoderThreads);
    }

    [Fact]
    public void The_phone_opens_a_film_with_the_threads_of_its_picture()
    {
        using var host = new HeadlessHost();
        var video = MpvVideo.Install(host, VideoSettings.Headless);
        host.Services.Add<IMobileVideo>(new DesktopMobileVideo(video));
        using var texture = new RenderTexture("Video", 16, 16);
        using var session = new QorvMobileVideoSession(host);

        session.Begin();
        session.SetTarget(texture);
        session.Open(new Uri(library.FastClip), local: true, portal: false, loop: false, mobile4KFilm: false, positionSeconds: 0);
        // The session has no loop of its own here: it must be polled and drawn on each step for a
        // frame to arrive.
        host.StepUntil(() =>
        {
            session.Poll();
            session.Draw(texture);
            return session.HasFrame;
        });

        Assert.Equal(library.Threads(otherDecodingVideos: 0), Assert.Single(video.Playbacks).DecoderThreads);
    }

    [Fact]
    public void A_film_whose_header_gives_no_rate_has_the_threads_of_the_rate_its_frames_keep() =>
        Assert.Equal(library.UnratedThreads, ThreadsOpening(library.UnratedClip));

    [Fact]
    public void A_film_of_many_bits_to_its_pixels_has_the_threads_of_its_bits()
    {
        // Guards the premise: if the pixels alone asked for as many threads, the next check would
        // pass without the bits being counted.
        Assert.True(library.DenseThreads > Library.DenseThreadsByPixels, "The film's bits ask for no more threads than its pixels.");
        Assert.Equal(library.DenseThreads, ThreadsOpening(library.DenseClip));
    }

    // The threads that the decoder of a film opened alone is made with.
    private static int ThreadsOpening(string path)
    {
        using var host = new HeadlessHost();
        var video = MpvVideo.Install(host, VideoSettings.Headless);
        var film = video.Open(new FileMediaSource(path), new PlaybackOptions(BufferProfile.Short));
        host.StepUntil(() => film.Status.IsReady);
        return film.DecoderThreads;
    }

    /// <summary>
    /// The tiny library, but the rate of its short story asks for more threads than most machines have cores; and a Matroska film
    /// whose header gives no frame rate, as a recording of variable rate has none, though its frames come 120 times a second; and a
    /// film of noise kept losslessly, whose small picture asks for few threads and whose bits for many.
    /// </summary>
    public sealed class Library : IAsyncLifetime, IDisposable
    {
        /// <summary>
        /// 1920 × 960 × 600 is about 1106 million pixels a second, more than the 995 million of
        /// 5760x2880 at 60, which already asks for 16 threads. The core limit therefore decides,
        /// and one other video makes a visible difference on 8 or 15 cores.
        /// </summary>
        private const int Width = 1920;
        private const int Height = 960;
        private const int FrameRate = 600;

        private const int UnratedWidth = 3840;
        private const int UnratedHeight = 1920;
        private const int UnratedFrameRate = 120;

        private const int DenseWidth = 1280;
        private const int DenseHeight = 640;
        private const int DenseFrameRate = 60;
        private const double DenseSeconds = 1;

        // The element in which a Matroska track states its frame duration, and so its rate.
        private static readonly byte[] DefaultDuration = [0x23, 0xE3, 0x83];

        private readonly TemporaryFolder folder = new();
        private readonly TemporaryFolder films = new();

        public ContentLibrary Content { get; private set; } = null!;

        public string FastClip => Path.Combine(folder.Path, "short.mp4");

        public string UnratedClip => Path.Combine(films.Path, "unrated.mkv");

        public string DenseClip => Path.Combine(films.Path, "dense.mp4");

        public static int DenseThreadsByPixels => DecoderThreadRule.For(DenseWidth, DenseHeight, DenseFrameRate, 0, 0, Cores);

        /// <summary>
        /// Reads the length of the encoded film, so it can be used once InitializeAsync has
        /// finished; the same holds for the two counts below.
        /// </summary>
        public int DenseThreads =>
            DecoderThreadRule.For(DenseWidth, DenseHeight, DenseFrameRate, BitsPerSecond(DenseClip, DenseSeconds), 0, Cores);

        public int UnratedThreads =>
            DecoderThreadRule.For(UnratedWidth, UnratedHeight, UnratedFrameRate, BitsPerSecond(UnratedClip, 0.25), 0, Cores);

        public int Threads(int otherDecodingVideos) =>
            DecoderThreadRule.For(Width, Height, FrameRate, BitsPerSecond(FastClip, 0.2), otherDecodingVideos, Cores);

        public async Task InitializeAsync()
        {
            TinyLibrary.CopyTo(folder.Path, TinyLibrary.Describe());
            // The fast film takes the name of the copied clip, so the story that refers to it
            // plays the new one. The content is loaded after the encoding for the same reason.
            File.Delete(FastClip);
            await Ffmpeg.RunAsync(
            [
                "-f", "lavfi", "-i", $"testsrc2=s={Width}x{Height}:r={FrameRate}:d=0.2", .. Ffmpeg.Hevc(FrameRate, "qp=30"), FastClip,
            ]);
            Content = ContentLibrary.Load(folder.Path);

            // Declaring a rate finer than Matroska's millisecond clock keeps the muxer from writing a frame duration.
            await Ffmpeg.RunAsync(
            [
                "-f", "lavfi", "-i", $"testsrc2=s={UnratedWidth}x{UnratedHeight}:r={UnratedFrameRate}:d=0.25",
                .. Ffmpeg.Hevc(UnratedFrameRate, "qp=30"), "-fps_mode", "passthrough", "-r", "1000", UnratedClip,
            ]);
            await Ffmpeg.RunAsync(
            [
                "-f", "lavfi", "-i",
                $"nullsrc=s={DenseWidth}x{DenseHeight}:r={DenseFrameRate}:d={DenseSeconds},geq=random(1)*255:random(2)*255:random(3)*255",
                .. Ffmpeg.Hevc(DenseFrameRate, "lossless=1"), DenseClip,
            ]);
            var film = await File.ReadAllBytesAsync(UnratedClip);
            // Guards the premise of the unrated film: with this element in the first 4096 bytes, a
            // decoder could take the rate from the header and the test would prove nothing about
            // the frames.
            Assert.True(film.AsSpan(0, 4096).IndexOf(DefaultDuration) < 0, "The film's header still gives a frame rate.");
        }

        /// <summary>
        /// Nothing here needs awaiting; xUnit also calls Dispose, which deletes both folders.
        /// </summary>
        public Task DisposeAsync() => Task.CompletedTask;

        /// <summary>
        /// An average over the whole file, container included: 1,000,000 bytes over 0.2 s are 40
        /// million bits a second. The seconds must match the duration given to ffmpeg, or the
        /// expected thread counts shift.
        /// </summary>
        private static double BitsPerSecond(string film, double seconds) => new FileInfo(film).Length * 8 / seconds;

        public void Dispose()
        {
            folder.Dispose();
            films.Dispose();
        }
    }
}
