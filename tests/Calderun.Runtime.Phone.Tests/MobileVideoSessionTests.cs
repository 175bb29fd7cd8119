/*
 * Takes one phone video session through a good clip, a missing file, a lost texture and its own
 * disposal, on the desktop's player. Open starts a new generation and gives it a target before the
 * source, and Until polls and draws on each step before it asks its condition.
 */
using Calderun.Desktop.Phone;
using Calderun.Desktop.Video;
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;
using Calderun.Runtime.Phone.Playback;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Phone.Tests;

public sealed class MobileVideoSessionTests
{
    [Fact]
    public void A_session_shows_a_frame_unasked_and_a_new_generation_forgets_all_of_the_old()
    {
        using var host = new HeadlessHost();
        host.Services.Add<IMobileVideo>(new DesktopMobileVideo(MpvVideo.Install(host, VideoSettings.Headless)));
        using var texture = new RenderTexture("Video", 256, 128);
        using var session = new QorvMobileVideoSession(host);

        Open(TinyLibrary.StoryClip);
        // The first frame and a full buffer must come though nothing has asked to play.
        Until(() => session is { HasFrame: true, State: { State: MobileVideoState.Ready, BufferedMs: > 11_900 } });
        Assert.Equal((false, 5000, session.State.DurationMs), (session.State.Playing, session.State.PositionMs, session.State.BufferedMs));
        session.SetPlaying(true);

        Open(Path.Combine(TinyLibrary.Folder, "missing.mp4"));
        // Nothing has been polled since the second Begin, so generation 2 starts from an empty
        // snapshot with no frame and no wish to play.
        Assert.Equal((false, new MobileVideoSnapshot(2)), (session.HasFrame, session.State));
        session.SetPlaying(true);
        // The wish to play is kept even when the source fails.
        Until(() => session.State is { HasError: true, PlayWhenReady: true });
        Assert.Matches("^[A-Z_]+$", session.State.Error);

        texture.Dispose();
        Until(() => session.OutputFailed);
        // From here SetPlaying does nothing and opening throws. The using statement disposes the
        // session a second time, which must do no harm.
        session.Dispose();
        session.SetPlaying(false);
        Assert.Throws<PlatformNotSupportedException>(() => Open(TinyLibrary.StoryClip));

        void Open(string path)
        {
            session.Begin();
            session.SetTarget(texture);
            session.Open(new Uri(path), local: true, portal: false, loop: false, mobile4KFilm: false, positionSeconds: 5);
        }

        void Until(Func<bool> condition) => host.StepUntil(() =>
        {
            session.Poll();
            session.Draw(texture);
            return condition();
        });
    }
}
