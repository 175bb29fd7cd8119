/*
 * Checks that a film much faster than the window does not have pictures converted that nobody
 * sees. A class fixture makes the film once for the class, and the test plays it on a headless
 * host while imitating a window that draws only when the texture's version changes. It then
 * compares the pictures delivered with the pictures drawn.
 */
using Calderun.Desktop.Video;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Rendering;
using Calderun.LocalBackend.Samples;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Video.Playback;

public sealed class ShownPicturesTests(ShownPicturesTests.Clip clip) : IClassFixture<ShownPicturesTests.Clip>
{
    [Fact]
    public void A_picture_that_the_window_draws_is_not_replaced_before_it_is_drawn()
    {
        using var host = new HeadlessHost();
        var video = MpvVideo.Install(host, VideoSettings.Headless);
        using var texture = new RenderTexture("Video", 16, 16);
        var film = video.Open(new FileMediaSource(clip.Path), new PlaybackOptions(BufferProfile.Short));
        film.Target = texture;
        // The first picture must be on the texture before counting starts, so that it is in
        // neither total.
        host.StepUntil(() => film.Status.IsReady && film.IsOnTarget);

        // Each frame draws the texture when its picture changed, as the window does; the film's frames come ten times as often.
        var (version, drawn) = (texture.Version, 0);
        var delivered = film.Status.DeliveredFrames;
        film.IsPaused = false;
        host.StepUntil(() =>
        {
            if (texture.Version != version)
            {
                (version, drawn) = (texture.Version, drawn + 1);
                // Reading a pixel counts as drawing the picture, which lets the next one take its
                // place.
                texture.ReadPixel();
            }

            return film.Status.HasEnded;
        });

        var converted = film.Status.DeliveredFrames - delivered;
        // One more than drawn is allowed, for a picture that was converted but not yet drawn when
        // the film ended. Without the hold, about ten would be converted for each one drawn.
        Assert.InRange(converted, 1, drawn + 1);
    }

    /// <summary>A film of 600 frames a second.</summary>
    public sealed class Clip : IAsyncLifetime, IDisposable
    {
        private readonly TemporaryFolder folder = new();

        public string Path => System.IO.Path.Combine(folder.Path, "fast.mp4");

        public Task InitializeAsync() =>
            Ffmpeg.RunAsync(["-f", "lavfi", "-i", "testsrc2=s=320x160:r=600:d=1", .. Ffmpeg.Hevc(600, "qp=30"), Path]);

        /// <summary>
        /// Nothing to do here, as the folder is deleted in Dispose.
        /// </summary>
        public Task DisposeAsync() => Task.CompletedTask;

        public void Dispose() => folder.Dispose();
    }
}
