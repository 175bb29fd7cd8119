/*
 * Follows the person in the portal through looping playback, opening into a story, coming back,
 * refused clips and renewed addresses, mostly with both video players. The tests judge by what
 * reaches the screen and the log: the texture's colour, the window's width in the material, and
 * the commit lines. Helpers at the end read these values. Time is controlled by stepping the host
 * with chosen frame lengths and, for expiry, by shifting the back end's clock as well.
 */
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Presence;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Home;

public sealed class PortalTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void The_person_moves_in_a_loop_and_goes_on_after_the_headset_was_off(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        app.GoTo(TinyLibrary.FirstPerson);
        UntilLooping(app);

        app.TakeOffOrPutOn();
        // Waiting for playback to stop shows that the first toggle took effect; otherwise the loop
        // seen at the end could be the old one still running.
        app.Until(() => !PortalOf(app).ActualPlaybackRunning);
        app.TakeOffOrPutOn();

        UntilLooping(app);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Play_opens_the_portal_with_one_commit_and_back_returns_to_the_same_person(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        app.GoTo(TinyLibrary.FirstPerson);
        app.Until(() => PortalOf(app).ActualPlaybackRunning);
        // Taken before Play, so that the same person and the same window material can be compared
        // after the return.
        var (person, story, window) = (app.CurrentPerson, app.Get<EngineVr180StoryRuntime>(), PortalOf(app).PortalRenderer!.Material!);
        var atRest = WidthOf(window);

        app.Click("Spotlight/Play");
        // Both conditions must hold in one look: the window has more than doubled while the
        // opacity is strictly between 0 and 1, which catches the transition on its way and not at
        // either end.
        app.Until(() => WidthOf(window) > 2 * atRest && app.Scene.Portal.Director.Opacity is > 0 and < 1);
        app.Until(AppState.StoryPlaying);
        app.Until(() => story.ActualPlaybackRunning);

        Assert.Equal(TinyLibrary.Story, app.Bootstrap.SelectedExperienceId);
        // Exactly one commit into the story, no veil left, and a portal that no longer takes
        // input.
        Assert.Equal((1, 0, false), (Commits(app, "EnterStory"), app.Scene.Portal.Director.Opacity, PortalOf(app).IsInteractionReady));

        var facing = story.AuthoredStoryRoot.Forward;
        app.User.Drag(MouseButtons.Right, new(300, 0));
        // For unit vectors a dot product of 0.97 is an angle of about 14 degrees, so the camera
        // must have turned further than that while the story root keeps its facing.
        Assert.True(System.Numerics.Vector3.Dot(app.Scene.Rig.Camera.Node.Forward, facing) < 0.97f);
        Assert.Equal(facing, story.AuthoredStoryRoot.Forward);

        app.PressBack();
        app.Until(AppState.PersonActive);
        UntilLooping(app);

        Assert.Same(person, app.CurrentPerson);
        // The width is compared exactly with the one at rest, so a window that stops slightly
        // short of it fails.
        Assert.Equal((1, 0, atRest), (Commits(app, "ExitStory"), app.Scene.Portal.Director.Opacity, WidthOf(window)));
    }

    /// <summary>
    /// Each player meets a refusal at two points: when it asks for a playback session, and when it
    /// fetches the clip itself.
    /// </summary>
    [Theory]
    [InlineData(VideoPlayerKind.Native, "/playback-sessions")]
    [InlineData(VideoPlayerKind.Native, ".mp4")]
    [InlineData(VideoPlayerKind.Engine, "/playback-sessions")]
    [InlineData(VideoPlayerKind.Engine, ".mp4")]
    public void A_refused_clip_shows_the_avatar_and_the_next_person_plays(VideoPlayerKind player, string refused)
    {
        using var app = new Headset(new SceneSettings { Player = player });
        // Set before launch, so the first clip is already refused.
        var refusal = app.Backend.Faults.Status(refused, 403);
        app.LaunchToHome();
        app.GoTo(TinyLibrary.FirstPerson);

        var avatar = app.Shown("Current Person Degraded Avatar").Get<Image>()!;
        app.Until(() => avatar.Texture is not null);
        // The degraded avatar counts as ready playback for the status, so the failure of a clip is
        // not reported as a failed state here.
        Assert.Equal(ProgressivePlaybackState.ReadyPlaying, app.Bootstrap.PlaybackStatus.Current.State);

        // Lifted before moving on, because the fault matches by path and would refuse the next
        // person's clip too.
        refusal.Lift();
        app.Click("Next");
        app.Until(() => PortalOf(app).ActualPlaybackRunning);

        Assert.NotEqual(TinyLibrary.FirstPerson, app.CurrentPerson.id);
        Assert.False(avatar.IsActiveAndEnabled);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void An_address_that_is_about_to_expire_is_renewed_while_the_person_stays(VideoPlayerKind player)
    {
        using var app = new Headset(new SceneSettings { Player = player });
        app.Backend.Options.UrlLifetime = TimeSpan.FromSeconds(90);
        app.LaunchToHome();
        app.Until(() => PortalOf(app).ActualPlaybackRunning);
        // Counted before the clock moves, so a higher count later can only come from a request
        // made after this point.
        var manifests = app.Backend.CountRequests("/manifest");

        // Both clocks go forward by 60 seconds: the back end's by its offset, the app's by one
        // long frame. An address issued for 90 seconds then has about 30 left.
        app.Backend.ClockOffset = TimeSpan.FromSeconds(60);
        app.Host.Step(frameSeconds: 60);

        app.Until(() => app.Backend.CountRequests("/manifest") > manifests);
        app.Until(() => app.Bootstrap.PlaybackStatus.Current.State == ProgressivePlaybackState.ReadyPlaying);
        Assert.True(PortalOf(app).ActualPlaybackRunning);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_renewal_that_failed_is_made_good_by_the_next_check(VideoPlayerKind player)
    {
        using var app = new Headset(new SceneSettings { Player = player });
        app.Backend.Options.UrlLifetime = TimeSpan.FromSeconds(90);
        app.LaunchToHome();
        app.Until(() => PortalOf(app).ActualPlaybackRunning);
        var status = app.Bootstrap.PlaybackStatus;
        // Only manifest requests fail, and only after playback has begun, so it is the renewal
        // that is hit and not the first load.
        var outage = app.Backend.Faults.Status("/manifest", 503);

        app.Backend.ClockOffset = TimeSpan.FromSeconds(60);
        app.Host.Step(frameSeconds: 60);
        app.Until(() => app.Host.Logged("QORV_STREAM_RENEWAL_FAIL").Count > 0);
        Assert.Equal(ProgressivePlaybackState.Failed, status.Current.State);

        outage.Lift();
        // Ten more seconds bring on the next check. No click or change of person is involved in
        // the recovery.
        app.Host.Step(frameSeconds: 10);
        app.Until(() => status.Current.State == ProgressivePlaybackState.ReadyPlaying && PortalOf(app).ActualPlaybackRunning);
    }

    [Fact]
    public void The_first_use_hint_stays_away_unless_it_is_switched_on_and_then_shows_once()
    {
        const string Hint = "Trigger to select  ·  B / Y back";
        using var app = Headset.Start();
        Assert.DoesNotContain(Hint, app.Texts);

        app.TakeOffOrPutOn();
        // The hint is switched on while the navigation is hidden, so that its next appearance,
        // when the headset is put back on, is the one that shows the hint.
        app.Until(() => !app.Scene.Home.Chrome.NavigationVisible);
        app.Scene.Home.Navigation.Hint.Enabled = true;
        app.TakeOffOrPutOn();
        app.UntilText(Hint);
        // Thirty frames of 0.1 seconds let the hint run out. Asking for it again afterwards must
        // not bring it back.
        app.Host.Advance(3, frameSeconds: 0.1);
        app.Scene.Home.Chrome.ShowFirstUseHint(QorvInputModality.Controller);
        app.Host.Step();

        Assert.Null(app.FindShown("First Use Hint"));
    }

    [Fact]
    public void A_picture_that_stands_still_is_reported_as_buffering_until_it_moves()
    {
        using var app = Headset.Start(VideoPlayerKind.Engine);
        app.Until(() => PortalOf(app).ActualPlaybackRunning);
        var status = app.Bootstrap.PlaybackStatus;

        // Each look first steps the host by a frame of half a second and reads the state after it.
        // The wait that follows leaves out these long frames, and the picture is then expected to
        // move again.
        app.Until(() =>
        {
            app.Host.Step(frameSeconds: 0.5);
            return status.Current.State == ProgressivePlaybackState.Buffering;
        });

        app.Until(() => status.Current.State == ProgressivePlaybackState.ReadyPlaying);
    }

    private static EnginePortalPresenceRuntime PortalOf(Headset app) => app.Scene.Portal.Presence;

    /// <summary>
    /// The X half-size of the aperture, read from the material. It is used only in comparisons, so
    /// half the width serves as well as the whole.
    /// </summary>
    private static float WidthOf(Material window) => window.GetVector("_ApertureHalfSize").X;

    /// <summary>
    /// Counts by the start of the line, so entering and leaving are told apart by the direction
    /// that follows.
    /// </summary>
    private static int Commits(Headset app, string direction) =>
        app.Host.LogLines.Count(line => line.StartsWith($"QORV_PHASE04_COMMIT direction={direction}", StringComparison.Ordinal));

    /// <summary>Watches the decoded picture of a two-second clip reach its second half, and then start over.</summary>
    private static void UntilLooping(Headset app)
    {
        // A picture at 1.4 seconds ends the first wait and one at 0.1 ends the second. With no
        // picture the value is null, and both comparisons are false, so a missing picture never
        // passes for a restart.
        app.Until(() => PortalOf(app).ActualPlaybackRunning && SecondsShown() > 1);
        app.Until(() => SecondsShown() < 1);

        // Reads the time from the picture itself: the red of a pixel is turned into seconds by the
        // library that supplies the clip.
        double? SecondsShown()
        {
            var layer = app.Scene.Rig.Layers.LayerRoot!.GetAllInChildren<CompositorLayer>().Find(layer => layer.IsSubmitted);
            // The picture may be in the portal's own texture or in the surface of a submitted
            // compositor layer; the texture is preferred when there is one.
            var picture = PortalOf(app).PortalTexture ?? layer?.Surface?.Texture;
            return picture?.ReadPixel() is { } pixel ? TinyLibrary.SecondsAt(pixel.Red) : null;
        }
    }
}
