/*
 * Runs whole playback sessions on a simulated stage with real players and a local clip server. A
 * test usually takes a session from the stage, prepares or shows it, and then changes something
 * around it: the server's reach, the clock, the headset or the visibility. It steps the host until
 * the session's snapshot meets a condition, and then checks the picture, the compositor layers and
 * the counters. Nothing moves on unless the host is stepped, so a started task stays pending until
 * the test runs it.
 */
using System.Numerics;
using Calderun.Core.Application.Playback;
using Calderun.Desktop.Video;
using Calderun.Engine.Maths;
using Calderun.Platform.Compositor;
using Calderun.Platform.Video;
using Calderun.Runtime.Video.Native;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Video.Native;

public sealed class Media3SurfacePlaybackSessionTests : IDisposable
{
    private static readonly CancellationToken None = CancellationToken.None;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no stage, server or player
    /// is carried from one case to the next.
    /// </summary>
    private readonly NativeStage stage = new();

    private HeadlessHost Host => stage.Host;

    public void Dispose() => stage.Dispose();

    [Fact]
    public void A_story_has_its_first_frame_while_hidden_then_plays_seeks_and_holds_its_end()
    {
        var session = stage.NewSession();
        Host.Run(() => session.PrepareAsync(stage.Media, autoPlay: false, None, initialPositionSeconds: 3));
        VideoAssert.Shows(3, stage.Picture);
        // Play on a hidden session must not be taken as a request to play. The snapshot is
        // refreshed by force so that the check below reads the state after this call.
        session.Play();
        session.RefreshSnapshot(force: true);
        Assert.Equal((true, false, false), (stage.Layer.Hidden, session.Snapshot.playRequested, stage.Renderer.Enabled));

        session.SetVisible(true);
        session.Play();
        // The start was at 3 seconds, so a position beyond 3300 ms proves that the clip is moving
        // and not just showing its first frame.
        stage.Until(session, snapshot => snapshot is { positionMs: > 3300, playing: true });
        Assert.True(session.IsVisible && Assert.Single(stage.Video.Playbacks) is { Volume: 1, Status.HasAudio: true });

        // Half a second or less is left after this seek, so the clip soon ends; the picture at
        // 11.9 must then stay on the layer.
        Host.Run(() => session.SeekAsync(11.5, None));
        stage.Until(session, snapshot => snapshot.state == Media3States.Ended);
        VideoAssert.Shows(11.9, stage.Picture);

        session.Pause();
        // The seek is started but not run to its end, so that it is still pending when the second
        // one is tried. The second is refused, and the first must finish as if nothing had
        // happened.
        var seek = session.SeekAsync(6.4, None);
        Assert.True(session.IsSeeking);
        Assert.Throws<InvalidOperationException>(() => Host.Run(() => session.SeekAsync(1, None)));
        Host.Run(() => seek);
        VideoAssert.Shows(6.4, stage.Picture);
        // Seeking back from the end must also take the state from Ended to Ready, although the
        // session is paused.
        Assert.Equal((6400, Media3States.Ready), (session.Snapshot.positionMs, session.Snapshot.state));
    }

    [Fact]
    public void The_layer_follows_its_anchor_even_while_that_is_inactive()
    {
        stage.ShowStory();
        stage.Anchor.SetActive(false);

        // The anchor is turned only after it is inactive, so the layer can match it only if it
        // still reads the anchor's pose in the next step.
        stage.Anchor.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0);
        Host.Step();

        Assert.Equal(0, Vector3.Distance(stage.Anchor.Forward, stage.Layer.Node.Forward), tolerance: 1e-4);
    }

    [Fact]
    public void A_story_plays_on_through_a_renewal_of_its_url()
    {
        // Only part of the clip can be fetched at first, so the buffer cannot pass 11000 ms until
        // bytes have come in after the renewal.
        stage.Server.Reach = 0.5;
        var session = stage.ShowStory();
        stage.Server.RevokeUrls();
        stage.Server.Reach = 1;
        // A signed URL lasts ten minutes of host time. One step of 9.5 minutes leaves at most half
        // a minute, which is already close enough to require renewal.
        Host.Step(frameSeconds: TimeSpan.FromMinutes(9.5).TotalSeconds);
        Assert.True(session.RequiresRenewal);

        session.Play();
        // Both calls overlap, because the stage's RenewAsync waits for a frame before it answers.
        // They must share one renewal, which the count of 1 below confirms.
        Host.Run(() => Task.WhenAll(session.EnsureFreshAsync(None), session.EnsureFreshAsync(None)));

        stage.Until(session, snapshot => snapshot.bufferedPositionMs > 11000);
        // A codec count of 1 shows that the same decoder went on through the renewal.
        Assert.Equal((1, 1, ""), (stage.Renewals, session.Snapshot.codecCreateCount, session.Snapshot.errorCode));
    }

    [Fact]
    public void A_stream_that_breaks_is_an_error_and_a_recovery_goes_on_from_there()
    {
        stage.Server.Reach = 0.3;
        var session = stage.ShowStory();
        session.Play();

        // Ended is accepted here too, so that a break mistaken for the end stops the wait and
        // fails the next check.
        stage.Until(session, snapshot => snapshot.errorCode != "" || snapshot.state == Media3States.Ended);
        Assert.Equal((VideoErrors.NetworkFailed, false), (session.Snapshot.errorCode, session.IsPlaying));
        var brokeAt = session.CurrentTime;

        stage.Server.Reach = 1;
        Host.Run(() => session.RecoverAsync(None));
        stage.Until(session, snapshot => snapshot.playing);
        // The wait above lets the clip play on a little, hence the room of 3 seconds upwards; a
        // restart from the beginning would fall below the range if the break came later than 0.1
        // seconds.
        Assert.InRange(session.CurrentTime, brokeAt - 0.1, brokeAt + 3);
    }

    [Fact]
    public void Garbage_fails_the_prepare_and_is_not_served_from_the_cache_again()
    {
        var good = stage.Server.Bytes;
        // The garbage has the length of the good clip, so the identity that the stage signs is the
        // same for both. If the bad bytes stayed in the cache, the second prepare would read them
        // again.
        stage.Server.Bytes = new byte[good.Length];
        var session = stage.NewSession();

        var failure = Assert.Throws<ProgressivePlaybackException>(() => Host.Run(() => session.PrepareAsync(stage.Media, false, None)));

        Assert.Equal((VideoErrors.DecodingFailed, true), (failure.Code, failure.Retryable));
        stage.Server.Bytes = good;
        // The check is that this prepare completes without an exception.
        Host.Run(() => session.PrepareAsync(stage.Media, false, None));
    }

    [Fact]
    public void The_wait_for_the_first_frame_counts_only_presentable_time()
    {
        // The server never answers, so no first frame can come and only the time limit can end the
        // prepare.
        stage.Server.Delay = Timeout.InfiniteTimeSpan;
        var canPresent = false;
        var prepare = stage.NewSession().PrepareAsync(stage.Media, false, None, canPresent: () => canPresent);
        Host.Step(frames: 5);
        // These 120 seconds are far beyond the limit, but must not count because canPresent still
        // gives false.
        Host.Advance(120, frameSeconds: 1);
        canPresent = true;
        // Presentable time now reaches 29 seconds and the prepare must still wait. Four more
        // seconds make 33, so the limit lies between the two.
        Host.Advance(29, frameSeconds: 1);
        Assert.False(prepare.IsCompleted);

        Host.Advance(4, frameSeconds: 1);

        Assert.Equal("MEDIA3_FIRST_FRAME_TIMEOUT", Assert.Throws<ProgressivePlaybackException>(() => Host.Run(() => prepare)).Code);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taking_the_headset_off_gives_the_surface_back_and_putting_it_on_restores_the_play_state(bool playing)
    {
        var session = stage.ShowStory(startSeconds: 2);
        if (playing)
        {
            session.Play();
        }

        stage.SetWorn(false);
        // Taking the headset off stops playback whatever the play state was, and the layers have
        // to be gone as well.
        stage.Until(session, snapshot => !snapshot.playRequested);
        Assert.Empty(stage.Layers);

        stage.SetWorn(true);
        // The surface does not return at once: 2.5 seconds after the headset is put on there is
        // still no layer.
        Host.Advance(2.5);
        Assert.Empty(stage.Layers);
        stage.Until(session, snapshot => snapshot.surfaceFirstFrame && session.IsVisible);

        // The first frame is counted once for each of the two surfaces, while a codec count of 1
        // shows that the decoder was kept.
        Assert.Equal((playing, 2, 1), (session.IsPlaying, session.Snapshot.surfaceFirstFrameCount, session.Snapshot.codecCreateCount));
        // A paused clip has to stay near its start at 2 seconds. A playing one may have gone
        // anywhere up to its end, so only the lower bound says much about it.
        Assert.InRange(stage.Picture.SecondsShown(), 1.7, playing ? 12 : 2.3);
    }

    [Fact]
    public void A_suspension_that_ended_before_there_was_a_player_does_not_hold_the_prepare_for_ever()
    {
        var session = stage.NewSession();
        // Both calls come before PrepareAsync, when there is no player to suspend or resume. The
        // session must remember the end of the suspension too, or the prepare would wait for a
        // resume that has already happened.
        session.SetApplicationSuspended(true);
        session.SetApplicationSuspended(false);

        Host.Run(() => session.PrepareAsync(stage.Media, false, None));

        Assert.True(session.HasFirstFrame);
    }

    [Fact]
    public void The_decoder_hand_off_moves_the_paused_picture_to_a_new_surface()
    {
        var session = stage.ShowStory(startSeconds: 5);
        // Taken now, because stage.Layer gives the new layer after the rebuild.
        var oldSurface = stage.Layer.Surface!;

        Host.Run(() => session.RebuildPresentationAfterDecoderHandoffAsync(None));

        Assert.True(oldSurface.IsReleased && session.IsVisible && !session.IsPlaying);
        VideoAssert.Shows(5, stage.Picture);
        Assert.NotEmpty(Host.Logged("surface_creates=2 surface_releases=1"));
    }

    [Fact]
    public void The_next_clip_keeps_the_surface_and_starts_from_the_cache_unless_its_keying_differs()
    {
        var session = stage.ShowStory();
        var surface = stage.Layer.Surface;
        // OpenAsync signs whatever id the media carries, so the prepare below asks for the same
        // clip that is cached ahead here.
        stage.Media.backendMediaId = "media_000002";
        session.PreCachePortalNext(stage.Sign("media_000002"), stage.Media, positionSeconds: 7, lengthSeconds: 20);
        stage.Until(session, snapshot => snapshot.portalPrecacheState == PrefetchStates.Completed);
        Assert.True(session.CanReusePortalPresentation(stage.Media));

        // The server gives out nothing now, so the picture at 7 seconds can come only from the
        // cache.
        stage.Server.Reach = 0;
        Host.Run(() => session.PrepareAsync(stage.Media, false, None, initialPositionSeconds: 7));
        Assert.Same(surface, stage.Layer.Surface);
        VideoAssert.Shows(7, stage.Picture);

        (stage.Server.Reach, stage.IsGreen) = (1, true);
        // IsGreen goes into the signed source as passthroughGreen. A change of keying rules out
        // the old surface, so it is released and the new one carries the key effect and
        // premultiplied alpha.
        Host.Run(() => session.PrepareAsync(stage.Media, false, None));
        Assert.True(surface!.IsReleased && stage.Layer.IsAlphaPremultiplied);
        Assert.Equal(1, stage.Layer.Surface!.Effect!.GetFloat("_UseGreenKey"));
    }

    [Fact]
    public void A_portal_is_silent_and_hidden_during_start_up_and_follows_its_material()
    {
        // Suppression is set before the session exists, so the portal has to start out hidden and
        // at volume 0 even with autoPlay.
        stage.Owner.SetStartupPresentationSuppressed(true);
        var session = stage.NewSession(Media3PresentationPurpose.Portal);
        Host.Run(() => session.PrepareAsync(stage.Media, autoPlay: true, None));
        Assert.Equal((true, 0f), (stage.Layer.Hidden, stage.Video.Playbacks[0].Volume));

        stage.Owner.SetStartupPresentationSuppressed(false);
        stage.Renderer.Material!.SetVector("_ApertureHalfSize", new Vector2(0.25f, 0.75f));
        session.SyncPortalMask(stage.Renderer.Material);

        Assert.Equal((false, 1f, LayerType.Underlay), (stage.Layer.Hidden, stage.Video.Playbacks[0].Volume, stage.Layer.Type));
        // A half width of 0.25 around the centre covers 0.25 to 0.75. The half height of 0.75
        // would reach beyond the picture, so the coverage is cut to 0 to 1.
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), stage.Layer.Surface!.Coverage);
        session.ClosePortalHoleForFailure();
        Assert.True(stage.Layer.Hidden && !stage.Renderer.Enabled);
    }

    [Fact]
    public void A_hundred_sessions_are_disposed_in_mid_play_and_all_close()
    {
        for (var round = 0; round < 100; round++)
        {
            var session = stage.NewSession();
            var preparing = session.PrepareAsync(stage.Media, autoPlay: true, None);
            session.SetVisible(true);
            // Every third round does not wait for the prepare, so disposal can meet it unfinished.
            // The others wait and then play for 0 to 0.3 seconds: round 7 waits and plays 0.3.
            Host.StepUntil(() => round % 3 == 0 || preparing.IsCompleted);
            Host.Advance((round % 4) * 0.1);

            Host.Run(session.DisposeAsync);
            // A prepare cut short may end in failure or cancellation, so only its completion is
            // required and its result is not read.
            Host.StepUntil(() => preparing.IsCompleted);
        }

        Assert.Empty(stage.Layers);
        Assert.Empty(stage.Video.Playbacks);
    }

    [Fact]
    public void Showing_a_second_session_pauses_the_first_and_disposal_releases_everything()
    {
        var first = stage.ShowStory();
        first.Play();

        // Showing the second session is what hides and pauses the first; the test never calls
        // Pause.
        var second = stage.ShowStory();
        first.RefreshSnapshot(force: true);
        Assert.Equal((false, false, true), (first.IsVisible, first.Snapshot.playRequested, second.IsVisible));

        // Repeated disposal returns the same task, so callers wait for one shared clean-up.
        Assert.Same(first.DisposeAsync(), first.DisposeAsync());
        Host.Run(() => Task.WhenAll(first.DisposeAsync(), second.DisposeAsync()));
        Assert.Empty(stage.Layers);
        Assert.Empty(stage.Video.Playbacks);
        // The renderer was switched off for the layer's sake and must be on again once both
        // sessions are gone.
        Assert.True(stage.Renderer.Enabled);
        Assert.Throws<ObjectDisposedException>(first.Play);
        // The sessions have handled signed URLs, and no logged line may contain this word.
        Assert.Empty(Host.Logged("signature"));
    }
}
