using System.Numerics;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Testing;
using static Calderun.EndToEnd.Tests.Cardboard.CardboardDriving;

namespace Calderun.EndToEnd.Tests.Cardboard;

public sealed class VrPlayerTests
{
    [Fact]
    public void Looking_down_reveals_the_player_in_place_of_the_subtitles_and_a_dwell_fires_once()
    {
        using var app = Phone.Start();
        app.EnterVr();
        Assert.Equal(0.82f * 960, ((RectNode)app.Shown("Cardboard reticle/Caption")).Width, 0.5f);
        Assert.Null(app.FindShown("VR player"));
        Assert.Null(app.FindShown("Phone interface"));

        app.LookDown();
        Assert.Contains("Harbour Morning", app.Texts);
        Assert.Null(app.FindShown("Cardboard reticle/Caption"));

        app.LookAt("VR player/Play or pause");
        app.Host.Advance(0.7);
        Assert.Contains("●", app.Texts);
        Assert.True(app.Shell.Playback.RequestedPlaying);
        app.Host.Advance(0.3);
        Assert.False(app.Shell.Playback.RequestedPlaying);
        app.Host.Advance(1.2);
        Assert.False(app.Shell.Playback.RequestedPlaying);

        app.Turn(0, down: -30);
        app.Host.Advance(0.2);
        Assert.Null(app.FindShown("VR player"));
        app.Turn(0, down: 30);
        app.Host.Advance(1);
        Assert.True(app.Shell.Playback.RequestedPlaying);
    }

    [Fact]
    public void Every_click_on_a_player_control_presses_it_again()
    {
        using var app = Phone.Start();
        app.EnterVr();
        app.LookDown();
        app.LookAt("VR player/CC");
        app.Host.Advance(1);
        Assert.False(app.Shell.Preferences.SubtitlesEnabled);

        app.User.Click();
        Assert.True(app.Shell.Preferences.SubtitlesEnabled);
        app.Host.Advance(0.1);
        app.User.Click();
        Assert.False(app.Shell.Preferences.SubtitlesEnabled);
    }

    [Fact]
    public void A_tremor_on_the_track_keeps_the_dwell_running_and_a_move_starts_it_over()
    {
        using var app = Phone.Start();
        app.EnterVr();
        app.ChooseInPlayer("Play or pause");
        app.Until(() => app.Shell.Film.CanSeek);

        app.LookAt("VR player/Seek", x: 0.1f);
        app.Host.Advance(0.6);
        app.LookAt("VR player/Seek", x: 0.79f);
        app.Host.Advance(0.4);
        Assert.False(app.Shell.Vr.Gaze.HasFired);
        Assert.Contains("0:09", app.Texts);

        app.LookAt("VR player/Seek", x: 0.8f);
        app.Host.Advance(0.55);
        Assert.True(app.Shell.Vr.Gaze.HasFired);
        app.Until(() => app.Seconds is >= 9 and <= 10);
    }

    [Fact]
    public void Recentring_counts_down_and_puts_the_film_where_the_head_points()
    {
        using var app = Phone.Start();
        app.EnterVr();
        app.LookDown();
        app.LookAt("VR player/Recenter");
        app.Host.Advance(0.35);
        Assert.Contains("Recenter  3", app.Texts);

        app.Turn(right: 40, down: -10);
        app.Host.Advance(2);
        Assert.Contains("Recenter  1", app.Texts);
        Assert.True(Quaternion.Angle(Quaternion.Identity, app.Shell.Viewer.Node.Rotation) > 45);

        app.Host.Advance(1);
        Assert.Equal(0, Quaternion.Angle(Quaternion.Identity, app.Shell.Viewer.Node.Rotation), tolerance: 0.1f);
        Assert.Null(app.FindShown("VR player"));
        Assert.DoesNotContain("Recenter  1", app.Texts);
    }

    [Fact]
    public void A_guest_steps_over_films_that_they_cannot_watch_and_is_told_to_sign_in_for_a_like()
    {
        using var folder = new TemporaryFolder();
        var withoutPhoneVersion = Film(3) with { Video = new("short.mp4") };
        using var app = Phone.Start(LibraryOf(folder, Film(5), Film(4) with { Paid = true }, withoutPhoneVersion, Film(2)));
        app.EnterVr();
        Assert.Equal(FilmId(5), app.FilmId);

        app.ChooseInPlayer("Next film");
        Assert.Equal(FilmId(2), app.FilmId);
        app.ChooseInPlayer("Next film");
        Assert.Equal(FilmId(2), app.FilmId);
        app.ChooseInPlayer("Previous film");
        Assert.Equal(FilmId(5), app.FilmId);

        app.ChooseInPlayer("Like");
        app.UntilText("Sign in to like this film.");
        Assert.True(app.Shell.IsCardboard);
    }

    [Fact]
    public void A_film_that_fails_to_open_turns_the_play_control_into_retry()
    {
        using var folder = new TemporaryFolder();
        using var app = Phone.Start(LibraryOf(folder, Film(2), Film(1)));
        app.EnterVr();
        var refusal = app.Backend.Faults.Status("/playback-sessions", 404);
        app.ChooseInPlayer("Next film");
        app.UntilText("Could not play this video. Tap Retry.");
        Assert.Contains("Retry", app.Texts);
        refusal.Lift();

        app.ChooseInPlayer("Play or pause");

        app.UntilPlaying();
        Assert.Equal((true, FilmId(1)), (app.Shell.IsCardboard, app.FilmId));
        Assert.DoesNotContain("Retry", app.Texts);
    }

    [Fact]
    public void Pausing_the_application_drops_a_countdown_and_the_trigger_held_down_fires_what_the_gaze_reaches()
    {
        using var app = Phone.Start();
        app.EnterVr();
        app.ChooseInPlayer("Recenter");
        app.User.Press(Key.F4);
        app.User.Press(Key.F4);
        Assert.DoesNotContain("Recenter  3", app.Texts);

        app.Host.Advance(0.4);
        app.LookAt("VR player/CC");
        app.Turn(0, down: -30);
        app.User.Hold(MouseButtons.Left | MouseButtons.Right);
        app.Host.Advance(0.6);
        app.User.MoveTo(app.Device.Input.Position!.Value - new Vector2(0, 30 / app.Device.Viewer.DegreesPerPixel));
        Assert.False(app.Shell.Preferences.SubtitlesEnabled);
    }
}
