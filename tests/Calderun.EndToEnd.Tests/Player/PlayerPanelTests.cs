/*
 * Drives a running headset app through a story's player panel and checks when the panel is up,
 * what its buttons do to playback and community state, and how seeks, pauses and leaving interact.
 * Each test starts its own app and enters the first story through PlayFirstStory or Watch, then
 * alternates between input and waiting for frames to pass. Entry has to come first, since the
 * panel stays hidden until a story is played. UsePlayer calls a hidden panel up again and counts
 * as an interaction, so it also affects the auto-hide timing that several tests measure.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Calderun.Core.Domain;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Ui.Player;
using Calderun.Scenes;
using Calderun.Scenes.Headset.Player;

namespace Calderun.EndToEnd.Tests.Player;

/// <summary>
/// The timed checks bracket the auto-hide delay: while the story plays, the panel is still up 3.5
/// seconds after its countdown last restarted and gone after 4.5. A change to that delay has to
/// stay between these bounds or the waits must move with it.
/// </summary>
public sealed class PlayerPanelTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void The_panel_shows_on_entry_hides_itself_returns_on_a_click_and_stays_while_paused(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        Assert.False(app.PlayerPanelShown);
        app.PlayFirstStory();
        Assert.True(app.PlayerPanelShown);
        app.Until(() => app.Playback.IsPlaying);
        app.Host.Advance(4.5, frameSeconds: 0.25);
        Assert.False(app.PlayerPanelShown);
        // Hidden has to hold for the compositor layer too: a layer still submitted would stay in
        // the picture, and one still taking rays would catch clicks meant for the story.
        Assert.False(app.Scene.Player.UiLayer is { SubmissionConfirmed: true } or { RaycastEnabled: true });

        app.ClickIntoStory();
        app.AssertAboveVideo("Player Glass/Play Pause");
        app.UsePlayer("Play Pause");
        app.Until(() => !app.Playback.IsPlaying);
        // Six seconds is longer than the 4.5 that hid the panel above, so only the pause can be
        // keeping it up.
        app.Host.Advance(6, frameSeconds: 0.25);
        Assert.True(app.PlayerPanelShown);

        // A click on the bare glass, away from the buttons, dismisses the panel even while paused;
        // UsePlayer then has to click into the story to bring it back.
        app.User.Click(app.Shown("Player Glass/Background"), new Vector2(0.3f, 0.3f));
        Assert.False(app.PlayerPanelShown);
        app.UsePlayer("Play Pause");
        app.Until(() => app.Playback.IsPlaying);
        app.UsePlayer("Return");
        app.UntilHome();
        Assert.False(app.PlayerPanelShown);
    }

    [Fact]
    public void The_overlay_line_gives_every_field_of_the_layer_in_its_order()
    {
        string[] fields =
        [
            "visible", "submitted", "pixels_confirmed", "raycast", "texture_ready", "texture_size", "texture_created",
            "canvas_camera", "camera_culling_mask", "capture_canvas", "capture_override_sorting", "capture_rect",
            "texture_instance", "camera_target_instance", "imposter_layer", "imposter_hidden", "capture_active", "owner", "type",
            "shape", "depth", "layer_id", "src_left", "dst_left", "hmd_position", "hmd_rotation", "scale", "front_dot_hmd",
            "mirror", "opaque_test",
        ];
        using var app = Headset.Start();
        app.PlayFirstStory();
        app.Until(() => app.Scene.Player.UiLayer.RaycastEnabled);

        // The line may be logged more than once, so the newest one that matches is read.
        var line = app.Host.Logged("QORV_MEDIA3_OVR_UI visible=true submitted=true").Last();
        // Comparing the whole sequence catches a field that is missing, added or out of order, not
        // just a wrong name.
        Assert.Equal(fields, Regex.Matches(line, @"(\w+)=").Select(field => field.Groups[1].Value));
        Assert.Contains(" canvas_camera=missing camera_culling_mask=0 capture_canvas=present capture_override_sorting=false ", line);
    }

    [Fact]
    public void The_panel_is_gone_while_the_headset_is_off_and_comes_back_in_its_place()
    {
        using var app = Headset.Start();
        app.Watch();
        // Paused, the panel does not hide by itself, so its going away below is due to the headset
        // coming off.
        app.UsePlayer("Play Pause");
        var place = app.Scene.Player.Glass.Position;

        app.TakeOffOrPutOn();
        app.Until(() => !app.PlayerPanelShown);
        app.TakeOffOrPutOn();
        app.Until(() => app.PlayerPanelShown);

        // A count of one shows that the panel came back through a single resume restore, not
        // through a new click.
        Assert.Equal((1, place), (app.Scene.Player.Visibility.ResumeRestoreCount, app.Scene.Player.Glass.Position));
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Like_save_and_subtitles_answer_their_buttons(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        var community = app.Scene.Services.Community;
        app.SignIn();
        app.Watch();
        app.UntilText("Second ");
        // The pause holds the current cue in place, so its disappearance further down comes from
        // the Captions button and not from the film moving on.
        app.UsePlayer("Play Pause");
        Assert.Null(app.FindShown("Player Glass/Rating"));

        app.UsePlayer("Like");
        // The request must have arrived and its action must have settled before the next press.
        // Like and Save both match this prefix, so the count runs on from 1 to 2.
        app.Until(() => app.Backend.CountRequests("PUT /v1/contents") == 1 && community.PendingAction == default);
        Assert.Equal(["8"], RunningApp.TextsIn(app.Shown("Player Glass/Like")));
        app.UsePlayer("Save");
        app.Until(() => app.Backend.CountRequests("PUT /v1/contents") == 2 && community.PendingAction == default);
        Assert.True(community.Community is { LikedByMe: true, SavedByMe: true });

        app.UsePlayer("Captions");
        app.Until(() => app.FindShown("Subtitles/Cue") is null);
        app.UsePlayer("Captions");
        app.UntilText("Second ");
    }

    [Theory]
    [InlineData("Like")]
    [InlineData("Save")]
    public void A_like_or_save_keeps_the_panel_up_from_its_answer_on(string button)
    {
        using var app = Headset.Start();
        app.SignIn();
        app.Watch();
        // Holding the answer back for two seconds separates the press from the reply. At the check
        // after 3.5 more seconds, at least 5.5 have passed since the press, so a countdown started
        // by the press would have run out.
        var answer = app.Backend.Faults.Stall("PUT /v1/contents");
        app.UsePlayer(button);
        app.Host.Advance(2, frameSeconds: 0.25);
        answer.Lift();
        app.Until(() => app.Scene.Services.Community.PendingAction == default);

        app.Host.Advance(3.5, frameSeconds: 0.25);
        Assert.True(app.PlayerPanelShown);
        app.Host.Advance(1, frameSeconds: 0.25);
        Assert.False(app.PlayerPanelShown);
    }

    [Fact]
    public void A_like_on_a_player_bound_to_no_story_does_not_keep_the_panel_up()
    {
        using var app = Headset.Start();
        app.SignIn();
        app.Watch();
        var player = app.Scene.Player;
        // This second set of controls shares the real player's visibility, while its presenter
        // gets a bootstrap and playback controller that never entered a story. A like that wrongly
        // extended the display would therefore show on the real panel.
        var unbound = player.AddChild(new PlayerGlass(Vector2.Zero, player.Visibility));
        player.Add(new PlayerUiPresenter(new CalderunBootstrap(), new PlayerPlaybackController(), player.Visibility, unbound.Controls)
        {
            CommunityRuntime = app.Scene.Services.Community,
        });
        player.Visibility.Show(player.Visibility.AutoHideSeconds);

        app.Host.Advance(3, frameSeconds: 0.25);
        unbound.Controls.Like.Button.Click();
        // That makes 4.5 seconds since Show but only 1.5 since the click, so the panel is gone
        // only if the click did not restart the countdown.
        app.Host.Advance(1.5, frameSeconds: 0.25);

        Assert.Equal((false, 0), (app.PlayerPanelShown, app.Backend.CountRequests("PUT /v1/contents")));
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Dragging_the_timeline_moves_the_picture_and_the_viewer_can_leave_during_a_seek(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        var seeks = 0;
        app.Scene.Story.Runtime.SeekStarted += () => seeks++;
        app.Watch();
        app.UsePlayer("Play Pause");
        var track = app.Reachable("Timeline/Track");

        app.User.Hover(track, new Vector2(0.2f, 0.5f));
        app.User.Hold(MouseButtons.Left);
        app.User.Hover(track, new Vector2(0.7f, 0.5f));
        app.UntilText("0:08");
        // Dragging only previews the time; the single seek starts on release.
        Assert.Equal(0, seeks);
        app.User.Hold(MouseButtons.None);
        // The window fits a film of about 12 seconds: 0.7 × 12 = 8.4.
        app.Until(() => !app.Playback.IsSeeking && app.PictureSeconds is > 7.8 and < 8.8);
        Assert.Equal((1, false), (seeks, app.Playback.IsPlaying));

        app.UsePlayer("Play Pause");
        app.Until(() => app.Playback.IsPlaying);
        app.User.Click(track, new Vector2(0.1f, 0.5f));
        app.Until(() => app.Playback.IsPlaying && app.PictureSeconds < 6);

        // No frame passes between the two, so the seek is sure to be under way.
        Assert.True(app.Playback.TrySeek(0.5f));
        Assert.True(app.Playback.ReturnToPerson());
        // ReturnToPerson only accepts the request here; the state changes over later frames.
        Assert.Equal(AppState.StoryPlaying, app.Bootstrap.State);
        app.UntilHome();
    }

    /// <summary>The pause comes in the very frame that the seek starts, or in the frame that it ends, before the player has been polled.</summary>
    public static TheoryData<VideoPlayerKind, bool> PausesAroundASeek => new()
    {
        { VideoPlayerKind.Native, false },
        { VideoPlayerKind.Engine, false },
        { VideoPlayerKind.Native, true },
    };

    [Theory]
    [MemberData(nameof(PausesAroundASeek))]
    public void A_pause_pressed_right_after_a_seek_holds(VideoPlayerKind player, bool asTheSeekEnds)
    {
        using var app = Headset.Start(player);
        app.Watch();
        // Fetched before the seek so that the button can be clicked directly, without first
        // waiting for it to become reachable.
        var playPause = app.Reachable("Player Glass/Play Pause").Get<Button>()!;

        app.User.Click(app.Reachable("Timeline/Track"), new Vector2(0.6f, 0.5f));
        Assert.True(app.Playback is { IsSeeking: true, IsPlayRequested: true });
        if (asTheSeekEnds)
        {
            app.Until(() => !app.Playback.IsSeeking);
        }

        playPause.Click();
        app.Until(() => !app.Playback.IsSeeking && app.PictureSeconds is > 6.8 and < 7.8);
        // Time for a late resume to show itself: from about 7.2 seconds, 1.5 more of playing would
        // leave the window checked below.
        app.Host.StepFor(1.5);
        Assert.Equal((false, false), (app.Playback.IsPlaying, app.Playback.IsPlayRequested));
        Assert.InRange(app.PictureSeconds!.Value, 6.8, 7.8);

        playPause.Click();
        app.Until(() => app.Playback.IsPlaying && app.PictureSeconds > 8);
    }

    [Fact]
    public void At_the_end_of_a_story_the_native_player_offers_to_play_again()
    {
        using var app = Headset.Start();
        var ended = false;
        // Subscribed before the story starts, so the end cannot be missed.
        app.Scene.Story.Runtime.DecoderEndObserved += () => ended = true;
        app.Watch();

        Assert.True(app.Playback.TrySeek(0.95f));
        app.Until(() => ended);
        Assert.Equal((false, false), (app.Playback.IsPlaying, app.Playback.IsPlayRequested));
    }

    /// <summary>The native player is polled a quarter of a second after the seek has ended; until then it seems to be paused still.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_follows_a_seek_at_once_keeps_to_the_viewer_playing(bool seeksAgain)
    {
        using var app = Headset.Start();
        app.Watch();
        var track = app.Reachable("Timeline/Track");
        app.User.Click(track, new Vector2(0.6f, 0.5f));
        app.Until(() => !app.Playback.IsSeeking);

        if (seeksAgain)
        {
            app.User.Click(track, new Vector2(0.3f, 0.5f));
        }
        else
        {
            app.Scene.Player.Comments.Open();
        }

        app.Until(() => !app.Playback.IsSeeking);
        app.Host.StepFor(1);
        // A second seek carries the playing on, while opening the comments leaves the story
        // paused. The one-second step outlasts the quarter-second poll.
        Assert.Equal(seeksAgain, app.Playback.IsPlaying);
    }
}
