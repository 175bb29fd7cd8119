/*
 * Drives a story through its life on both players: preparing, playing, pausing, seeking, renewing
 * its address, switching quality, failing and stopping. A rig holds the application, its backend
 * and a list of the events raised. Commands only start something, so a test gives one and then
 * steps the host until the state or the picture shows the result. Several tests stall the
 * backend's playback answer and then expire the address, which holds a play in wait for its
 * renewal while another command overtakes it.
 */
using System.Numerics;
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Application.Playback;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Domain;
using Calderun.Desktop.Input;
using Calderun.Engine.Maths;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Content.Local;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.Headset.Video.Subtitles;
using Calderun.Scenes;
using Calderun.Testing.Backend;
using static Calderun.Core.Application.Playback.ProgressivePlaybackState;

namespace Calderun.Runtime.Headset.Tests.Video.Story;

public sealed class StoryPlaybackTests
{
    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_stream_prepares_plays_with_sound_pauses_seeks_and_stops(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player);
        // Nothing is prepared yet, so there is nothing to play and the request is refused.
        Assert.False(rig.Story.TrySetPlaying(true));

        rig.Play();
        // Judged by the picture, which proves that frames arrive and not just that a clock runs.
        rig.Host.StepUntil(() => rig.Picture.SecondsShown() > 1);
        Assert.Equal((true, 1f), (rig.Decoder.Status.HasAudio, rig.Decoder.Volume));

        Assert.True(rig.Story.TrySetPlaying(false));
        // The request is accepted before it takes effect, so both the story and the decoder are
        // waited for.
        rig.Host.StepUntil(() => !rig.Story.IsPlaying && rig.Decoder.IsPaused);
        rig.Seek(8);
        VideoAssert.Shows(8, rig.Picture);
        // ReadyPlaying tells that the story can play, not that it does: it holds here while
        // paused.
        Assert.Equal((ReadyPlaying, false), (rig.Status.Current.State, rig.Story.IsPlaying));

        // A target below the beginning is accepted, and the position under 6 after having been at
        // 8 shows that it led back. The second seek follows without a frame between them and is
        // refused while the first is under way.
        Assert.True(rig.Story.TrySeekNormalized(-0.5f));
        Assert.False(rig.Story.TrySeekNormalized(0.5f));
        Assert.True(rig.Story.TrySetPlaying(true));
        rig.Host.StepUntil(() => rig.Story is { ActualPlaybackRunning: true, CurrentTime: < 6 });

        rig.Stop();
        Assert.Equal((ProgressivePlaybackOwner.None, Idle), (rig.Status.Current.Owner, rig.Status.Current.State));
        // A stop raises "leaving" and neither "end" nor "completed", which belong to a story that
        // ran out.
        Assert.Equal(["preparing", "shown", "leaving"], rig.Events);
        Assert.False(rig.Story.HasValidFrame);
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_story_plays_on_through_a_renewal_of_its_address(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player);
        rig.Play();
        // Both are kept for comparison: the renewal must bring another source but leave the same
        // decoder at work.
        var (first, decoder) = (rig.Story.PresentedSource!, rig.Decoder);

        ExpireAddress(rig);
        rig.Host.StepUntil(() => rig.Story.PresentedSource != first);
        // Half a second more from here shows that the new address really delivers, beyond having
        // been taken over.
        var renewedAt = rig.Story.CurrentTime;
        rig.Host.StepUntil(() => rig.Story.CurrentTime > renewedAt + 0.5);

        Assert.NotEqual(first.TemporaryUrl, rig.Story.PresentedSource!.TemporaryUrl);
        Assert.Same(decoder, rig.Decoder);
        Assert.Contains(RenewingManifest, rig.States);
        Assert.DoesNotContain(Failed, rig.States);
    }

    [Fact]
    public void A_pause_overtakes_a_play_that_waits_for_a_renewal()
    {
        using var rig = new StoryRig(VideoPlayerKind.Engine);
        rig.Show();
        var held = rig.Backend.Faults.Stall("playback");
        ExpireAddress(rig);

        // Deliberately not awaited: the play hangs on the stalled renewal, and the pause has to
        // come before it is let go.
        var playing = rig.Story.PlayAsync(default);
        rig.Story.TrySetPlaying(false);
        held.Lift();
        rig.Host.Run(() => playing);

        // The single renewal proves that the play did wait for one, so the pause overtook it and
        // did not merely precede it.
        Assert.Equal((1, false), (rig.Story.DevelopmentMetrics.RenewalCount, rig.Story.IsPlaying));
    }

    /// <summary>The pause comes after a play that waits for a renewal, or during a seek that began while the play waited.</summary>
    [Theory]
    [InlineData(VideoPlayerKind.Native, false)]
    [InlineData(VideoPlayerKind.Engine, false)]
    [InlineData(VideoPlayerKind.Native, true)]
    [InlineData(VideoPlayerKind.Engine, true)]
    public void A_pause_overtakes_a_play_that_waits_for_a_renewal_however_it_is_given(VideoPlayerKind player, bool duringASeek)
    {
        using var rig = new StoryRig(player);
        rig.Show();
        var (held, before) = (rig.Backend.Faults.Stall("playback"), rig.Story.PresentedSource);
        ExpireAddress(rig);

        // Play and pause are both given as the opposite of what is requested, as a single toggle
        // would. The second call below is a pause only because IsPlayRequested already counts the
        // play that is still waiting.
        Assert.True(rig.Story.TrySetPlaying(!rig.Story.IsPlayRequested));
        rig.Host.Step(3);
        Assert.Equal((true, false), (rig.Story.IsPlayRequested, rig.Story.IsPlaying));
        if (duringASeek)
        {
            Assert.True(rig.Story.TrySeekNormalized(0.5f));
            Assert.True(rig.Story.IsSeeking);
        }

        Assert.True(rig.Story.TrySetPlaying(!rig.Story.IsPlayRequested));
        held.Lift();
        rig.Host.StepUntil(() => rig.Story.PresentedSource != before);
        // A play that survived the pause would start once the renewal is in, so it is given time
        // to show itself.
        rig.Host.StepFor(1);

        Assert.Equal((false, false, false), (rig.Story.IsSeeking, rig.Story.IsPlayRequested, rig.Story.IsPlaying));
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_play_that_waits_for_a_renewal_as_the_headset_comes_off_waits_until_it_is_put_on(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player);
        rig.Show();
        var (held, before) = (rig.Backend.Faults.Stall("playback"), rig.Story.PresentedSource);
        ExpireAddress(rig);
        Assert.True(rig.Story.TrySetPlaying(true));
        rig.Host.Step(3);

        // F3 takes the headset off here and puts it on again below. The renewal is let through in
        // between, so the waiting play becomes possible just when it must not start.
        rig.Press(Key.F3);
        held.Lift();
        rig.Host.StepUntil(() => rig.Story.PresentedSource != before);
        rig.Host.StepFor(1);
        Assert.False(rig.Story.ActualPlaybackRunning);

        rig.Press(Key.F3);
        // No new play is requested: the earlier one still stands and takes effect now.
        rig.Host.StepUntil(() => rig.Story.ActualPlaybackRunning);
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_seek_told_not_to_resume_overtakes_a_play_that_waits_for_a_renewal(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player);
        rig.Show();
        var held = rig.Backend.Faults.Stall("playback");
        ExpireAddress(rig);
        Assert.True(rig.Story.TrySetPlaying(true));
        rig.Host.Step(3);

        // The seek withdraws the waiting play by itself, with no pause given. It too has to wait
        // until the stall is lifted.
        Assert.True(rig.Story.TrySeekNormalized(0.5f, resumeAfterSeek: false));
        rig.Host.Step(3);
        held.Lift();
        rig.Host.StepUntil(() => !rig.Story.IsSeeking);
        rig.Host.StepFor(1);

        Assert.Equal((false, false), (rig.Story.IsPlayRequested, rig.Story.IsPlaying));
    }

    [Theory]
    [InlineData(VideoPlayerKind.Native, "preparing shown end")]
    [InlineData(VideoPlayerKind.Engine, "preparing shown end completed")]
    public void Only_the_engine_player_completes_a_story(VideoPlayerKind player, string events)
    {
        using var rig = new StoryRig(player);
        rig.Show(TinyLibrary.ShortStory);
        rig.Story.TrySetPlaying(true);

        rig.Host.StepUntil(() => rig.Events.Contains("end"));
        // "completed" comes after "end", if at all, so these frames let the engine player raise it
        // and would expose one from the native player.
        rig.Host.Step(30);

        Assert.Equal(events, string.Join(' ', rig.Events));
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_seek_to_the_very_end_ends_the_story_and_does_not_start_it_over(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player);
        rig.Play();

        // Asking to resume at the last moment is what could make a player begin again from the
        // start.
        rig.Seek(rig.Story.Duration, resume: true);
        rig.Host.StepUntil(() => rig.Events.Contains("end"));

        Assert.Equal((ReadyPlaying, false), (rig.Status.Current.State, rig.Story.IsPlaying));
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_failed_preparation_is_reported_and_its_retry_is_the_same_viewing(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player);
        // The answer claims to be a video, so the failure has to come from its content and not
        // from its type.
        var fault = rig.Backend.Faults.Answer(".mp4", "not a film", contentType: "video/mp4");

        var failure = Assert.Throws<ProgressivePlaybackException>(() => rig.Prepare());
        Assert.Equal((Failed, failure.Code), (rig.Status.Current.State, rig.Status.Current.SafeCode));
        // A story that failed to prepare cannot be shown; only a retry leads on from here.
        Assert.Throws<InvalidOperationException>(() => rig.Host.Run(() => rig.Story.SetVisibleAsync(true, default)));

        fault.Lift();
        rig.Host.Run(() => rig.Story.RetryProgressivePlaybackAsync(default));
        rig.Host.StepUntil(() => rig.Story.ActualPlaybackRunning);
        // The retry alone led to a shown and running story. "preparing" stands here once although
        // two attempts were made, which is what makes them one viewing.
        Assert.Equal(["preparing", "shown"], rig.Events);
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void Taking_the_headset_off_holds_the_story_until_it_is_put_on_again(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player);
        rig.Play();

        rig.Press(Key.F3);
        // The pause comes from the headset alone, and putting it on again resumes the story
        // without a request.
        rig.Host.StepUntil(() => !rig.Story.IsPlaying && rig.Decoder.IsPaused);
        rig.Press(Key.F3);

        rig.Host.StepUntil(() => rig.Story.ActualPlaybackRunning);
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_clip_of_portal_viewing_waits_for_its_gate_starts_where_reserved_and_never_completes(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player);
        var isOpen = false;
        (rig.Story.Origin, rig.Story.PortalViewingCanPresent) = (PlaybackOrigin.PortalViewing, () => isOpen);
        rig.Story.PortalViewingExperience = rig.Experience(TinyLibrary.Story);
        // The origin, the gate and the clip have to be set before the preparation, which reads
        // them.
        rig.Story.ReservePortalClip(TinyLibrary.Story, new PortalViewingClip(Start: 11, Length: 1));

        var preparing = rig.Story.PrepareAsync(rig.Find(TinyLibrary.Story), default);
        // A position past 10 shows that the decoder has gone to the reserved start at 11, even
        // while the gate is closed.
        rig.Host.StepUntil(() => rig.Story.IsPrepared && rig.Decoder.Status.Position > 10);
        rig.Host.Step(30);
        // The story is prepared as such, yet its preparation stays open until the gate lets it
        // present.
        Assert.False(preparing.IsCompleted);

        isOpen = true;
        rig.Host.Run(() => preparing);
        VideoAssert.Shows(11, rig.Picture);
        rig.Host.Run(() => rig.Story.SetVisibleAsync(true, default));
        rig.Story.TrySetPlaying(true);
        // With a length of 1 the clip ends near 12, well before the story does.
        rig.Host.StepUntil(() => rig.Events.Contains("end"));
        Assert.DoesNotContain("completed", rig.Events);

        rig.Prepare();
        // No clip was reserved for this second preparation, so it gets one of length 10 and not
        // the earlier 1. Only the native player reuses the presentation it had.
        Assert.Equal(10, rig.Story.PortalViewingClip.Length);
        Assert.Equal(player == VideoPlayerKind.Native, rig.Story.LastPortalPresentationReused);
    }

    [Theory]
    [MemberData(nameof(StoryRig.BothPlayers), MemberType = typeof(StoryRig))]
    public void A_quality_switch_carries_on_at_the_same_place(VideoPlayerKind player)
    {
        using var rig = new StoryRig(player);
        rig.Show();
        rig.Seek(5);

        rig.Host.Run(() => rig.Story.SwitchQualityAsync(StreamQuality.Fallback, default));

        VideoAssert.Shows(5, rig.Picture);
        Assert.Equal(("Fallback", 128), (rig.Story.DevelopmentMetrics.SelectedQuality, rig.Decoder.Status.Width));
        // The switch shows the story anew but does not prepare a new viewing, hence one
        // "preparing" and two "shown".
        Assert.Equal(["preparing", "shown", "shown"], rig.Events);
    }

    [Fact]
    public void The_native_layer_follows_the_view_offset()
    {
        using var rig = new StoryRig(VideoPlayerKind.Native);
        rig.Show();
        // Single also asserts that there is just one layer with an external surface.
        var layer = rig.Host.Scene.GetAllInChildren<CompositorLayer>().Single(candidate => candidate.IsExternalSurface).Node;
        var before = layer.Rotation;

        rig.Theatre.ViewOffset.Apply(new Vector2(0, 30));
        // An offset that is not a number must be ignored. It comes second so that it would spoil
        // or reset the 30 degrees if it were not.
        rig.Theatre.ViewOffset.Apply(new Vector2(float.NaN, 0));
        rig.Host.Step();

        Assert.Equal(30, Quaternion.Angle(before, layer.Rotation), 0.1);
    }

    [Theory]
    [InlineData("story.mp4", null)]
    [InlineData("missing.mp4", LocalMediaFailureKind.NotFound)]
    [InlineData("../story.mp4", LocalMediaFailureKind.SourceInvalid)]
    [InlineData("garbage.mp4", LocalMediaFailureKind.PrepareFailed)]
    public void A_local_file_plays_or_fails_with_its_kind(string path, LocalMediaFailureKind? kind)
    {
        using var rig = new StoryRig(VideoPlayerKind.Engine);
        var folder = Directory.CreateDirectory(Path.Combine(rig.Host.Folders.Data, LocalMediaPathResolver.MediaFolder)).FullName;
        File.Copy(TinyLibrary.StoryClip, Path.Combine(folder, "story.mp4"));
        File.WriteAllText(Path.Combine(folder, "garbage.mp4"), "not a film");

        // Recorded and not asserted, because the first row expects no exception at all.
        var failure = Record.Exception(() => rig.Prepare(new StoryDefinition { id = "local", media = { path = path } }));

        Assert.Equal(kind, failure is null ? null : Assert.IsType<LocalMediaRuntimeException>(failure).FailureKind);
        // The three failures share one code in the status; only the exception tells their kinds
        // apart.
        Assert.Equal(kind is null ? "" : "MEDIA_STREAM_PREPARE_FAILED", rig.Status.Current.SafeCode);
        if (kind is null)
        {
            rig.Seek(6);
            VideoAssert.Shows(6, rig.Picture);
        }
    }

    /// <summary>
    /// Brings both clocks to half a minute before the address expires, once the story's subtitles have been found: that answer is
    /// still on its way after a preparation, and read after the leap, its older date would take the application's reckoning of
    /// the server's time back across it.
    /// </summary>
    internal static void ExpireAddress(StoryRig rig)
    {
        rig.Host.StepUntil(() => rig.Theatre.Subtitles.State != Vr180SubtitleState.Discovering);
        // An address that lives 10 minutes gives a leap of 9.5, which leaves it valid but due for
        // renewal.
        var leap = rig.Backend.Options.UrlLifetime - TimeSpan.FromSeconds(30);
        rig.Backend.ClockOffset += leap;
        // The backend's clock moved by its offset, and the application's follows here in one long
        // frame. Both must leap equally, or the two would disagree on how long the address still
        // lives.
        rig.Host.Step(frameSeconds: leap.TotalSeconds);
    }
}
