/*
 * Runs the headset's subtitles through StoryRig, from the track's download to the text on the
 * label. The tests cover timing and the cache, the remembered on and off choice, a story without a
 * video identity, and downloads that fail. They step the host until a state or cue appears, then
 * compare the text, the status code and the number of requests the back end counted. Settings are
 * flushed before a second repository reads them back.
 */
using Calderun.Core.Domain;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Headset.Tests.Video.Story;
using Calderun.Runtime.Headset.Video.Subtitles;
using Calderun.Runtime.Settings;
using Calderun.Runtime.Video.Subtitles;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;
using static Calderun.Runtime.Headset.Video.Subtitles.Vr180SubtitleState;

namespace Calderun.Runtime.Headset.Tests.Video.Subtitles;

public sealed class StorySubtitleTests
{
    [Theory]
    [InlineData(VideoPlayerKind.Native, "zh-Hans", "第 7 秒", "第 8 秒")]
    [InlineData(VideoPlayerKind.Engine, "en", "Second 7", "Second 8")]
    public void The_first_track_shows_on_time_and_comes_from_the_cache_after_a_restart(
        VideoPlayerKind player, string language, string seventh, string eighth)
    {
        using var folder = new TemporaryFolder();
        var library = LibraryWithFirstTrack(language, Path.Combine(folder.Path, "library"));
        // The same data folder serves two rigs in turn, each with a back end whose count starts
        // anew. The first must fetch the track once and the second not at all, which shows that
        // the cue came from the cache.
        foreach (var downloads in new[] { 1, 0 })
        {
            using var rig = new StoryRig(player, library, folder.Path);
            rig.Show();
            // The seek leaves the story paused in the middle of the seventh second, so the cue
            // can't change while the test waits for it.
            rig.Seek(7.5);
            rig.Host.StepUntil(() => rig.Subtitle == seventh);

            rig.Story.TrySetPlaying(true);
            // Stops at whichever comes first, the eighth second or a changed cue, so a cue that
            // changes too early fails the range check below.
            rig.Host.StepUntil(() => rig.Story.CurrentTime >= 8 || rig.Subtitle != seventh);
            rig.Story.TrySetPlaying(false);
            rig.Host.Step(2);

            Assert.InRange(rig.Story.CurrentTime, 8, 12);
            // Playback may run on a little before it pauses, so the expected cue follows the real
            // time: at 9.2 seconds it is "Second 9".
            Assert.Equal(eighth.Replace("8", $"{(int)rig.Story.CurrentTime}", StringComparison.Ordinal), rig.Subtitle);
            rig.Host.StepUntil(() => rig.Theatre.Subtitles.OverlayCanvas!.Layer!.IsSubmitted);
            Assert.Equal((language, downloads), (rig.Theatre.Subtitles.SelectedLanguage, rig.Backend.CountRequests(".vtt")));
        }
    }

    [Fact]
    public void Switching_them_off_clears_the_cue_and_is_remembered()
    {
        using var rig = new StoryRig(VideoPlayerKind.Engine);
        var subtitles = rig.Theatre.Subtitles;
        rig.Show();
        rig.Host.StepUntil(() => rig.Subtitle != "");

        subtitles.ToggleEnabled();
        // Writes the pending change out, as the new repository below sees only what has been
        // stored.
        rig.Host.FrontendSettings.Flush();
        Assert.Equal((Off, "", "off"), (subtitles.State, rig.Subtitle, new QorvFrontendSettingsJsonRepository(rig.Host).Load().subtitles));

        // Showing the story again must not switch the subtitles back on.
        rig.Show();
        rig.Host.StepUntil(() => subtitles.State == Off);
        subtitles.ToggleEnabled();
        rig.Host.StepUntil(() => rig.Subtitle != "");

        // Subtitles are on at this point, so the empty label comes from a story without tracks and
        // not from the choice.
        rig.Show(TinyLibrary.ShortStory);
        rig.Host.StepUntil(() => subtitles.State == NoTracks);
        Assert.Equal("", rig.Subtitle);
    }

    [Fact]
    public void Without_the_videos_identity_a_choice_is_only_remembered()
    {
        using var rig = new StoryRig(VideoPlayerKind.Engine);
        var subtitles = rig.Theatre.Subtitles;
        // A version of one space counts as no identity.
        subtitles.BeginStory(new StoryDefinition { id = TinyLibrary.Story }, videoAssetVersion: " ");
        var changes = 0;
        subtitles.Changed += () => changes++;

        // Both calls succeed and raise Changed, though the state stays at the mismatch. The choice
        // ends as on, which is stored as "auto".
        Assert.Equal((true, true), (subtitles.SetEnabled(false), subtitles.SetEnabled(true)));
        Assert.Equal((VideoMismatch, "SUBTITLE_VIDEO_IDENTITY_MISSING", 2), (subtitles.State, subtitles.SafeStatusCode, changes));
        rig.Host.FrontendSettings.Flush();
        Assert.Equal("auto", new QorvFrontendSettingsJsonRepository(rig.Host).Load().subtitles);
        // Thirty frames give a late request the chance to show up in the count.
        rig.Host.Step(30);
        Assert.Equal((VideoMismatch, 0), (subtitles.State, rig.Backend.CountRequests("subtitle")));
    }

    /// <summary>
    /// With 503 once, the second request gets the real file and no code remains. A lasting 404 and
    /// a body one byte short are also tried twice. A body of the right length with the wrong
    /// content, or one above the limit, fails after a single request.
    /// </summary>
    [Theory]
    [InlineData(503, 0, 1, "", 2)]
    [InlineData(404, 0, 9, "SUBTITLE_DOWNLOAD_FAILED", 2)]
    [InlineData(200, -1, 9, "SUBTITLE_DOWNLOAD_SIZE_MISMATCH", 2)]
    [InlineData(200, 0, 9, "SUBTITLE_INTEGRITY_MISMATCH", 1)]
    [InlineData(200, SubtitleRules.MaximumDocumentBytes, 9, "SUBTITLE_DOWNLOAD_TOO_LARGE", 1)]
    public void A_bad_download_is_tried_once_more_if_that_can_help(int status, int extraBytes, int times, string code, int requests)
    {
        using var rig = new StoryRig(VideoPlayerKind.Engine);
        // The real file's length lets a false body pass the size check, so that with no extra
        // bytes only its content is wrong.
        var size = (int)new FileInfo(Path.Combine(TinyLibrary.Folder, "story.en.vtt")).Length;
        rig.Backend.Faults.Answer(".vtt", new string('x', size + extraBytes), status, "text/vtt", times);

        rig.Show();
        rig.Host.StepUntil(() => rig.Theatre.Subtitles.State is Ready or Failed);

        Assert.Equal((code, requests), (rig.Theatre.Subtitles.SafeStatusCode, rig.Backend.CountRequests(".vtt")));
        // A download that recovers logs no failure, and one that fails for good logs a single line
        // despite its two requests.
        string[] told = code is "" ? [] : [$"QORV_SUBTITLE_FAILED code={code} exception_type=SubtitleStorageException"];
        Assert.Equal(told, rig.Host.Logged("QORV_SUBTITLE_FAILED"));
    }

    private static ContentLibrary LibraryWithFirstTrack(string language, string folder)
    {
        var person = TinyLibrary.Describe().Persons[0];
        // False sorts before true, so the track in the wanted language moves to the front, and the
        // stable sort keeps the others in their order.
        var film = person.Films[0] with { Subtitles = [.. person.Films[0].Subtitles.OrderBy(track => track.Language != language)] };
        return TinyLibrary.Of(folder, person with { Films = [film, .. person.Films.Skip(1)] });
    }
}
