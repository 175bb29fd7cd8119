/*
 * Damages the story clip of a copied library and checks that both players report a failure when
 * they reach the garbage, whether by playing or by seeking, and do not take it for the end of the
 * film. Each test builds a rig on the damaged copy, gives its command and leaves the waiting and
 * the checks to one shared helper. The copy lives in a temporary folder that goes with the test
 * instance.
 */
using Calderun.Desktop.Video;
using Calderun.LocalBackend.Library;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;
using static Calderun.Core.Application.Playback.ProgressivePlaybackState;

namespace Calderun.Runtime.Headset.Tests.Video.Story;

public sealed class BadStoryTests : IDisposable
{
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(VideoPlayerKind.Native, VideoErrors.Truncated)]
    [InlineData(VideoPlayerKind.Engine, "MEDIA_STREAM_RECOVERY_EXHAUSTED")]
    public void Playing_into_garbage_fails_and_never_ends(VideoPlayerKind player, string code)
    {
        using var rig = new StoryRig(player, DamagedLibrary());

        rig.Show();
        rig.Story.TrySetPlaying(true);

        AssertFails(rig, code);
    }

    [Theory]
    [InlineData(VideoPlayerKind.Native, VideoErrors.Truncated)]
    [InlineData(VideoPlayerKind.Engine, "MEDIA_STREAM_SEEK_FAILED", "MEDIA_STREAM_RECOVERY_EXHAUSTED")]
    public void Seeking_into_garbage_fails_and_never_ends(VideoPlayerKind player, params string[] codes)
    {
        using var rig = new StoryRig(player, DamagedLibrary());

        rig.Show();
        rig.Seek(9, resume: true);

        // The decoder gives up just before or just after it reports the seek as done.
        AssertFails(rig, codes);
    }

    private static void AssertFails(StoryRig rig, params string[] codes)
    {
        // Either outcome ends the wait, so a wrong "end" fails an assertion below instead of
        // running into a timeout.
        rig.Host.StepUntil(() => rig.Status.Current.State == Failed || rig.Events.Contains("end"));
        // An "end" that trails the failure gets its chance to arrive before the events are
        // checked.
        rig.Host.Advance(5);

        Assert.DoesNotContain("end", rig.Events);
        Assert.Equal(Failed, rig.Status.Current.State);
        Assert.Contains(rig.Status.Current.SafeCode, codes);
    }

    /// <summary>The tiny library, but all but the first quarter of its story is garbage.</summary>
    private ContentLibrary DamagedLibrary()
    {
        var bytes = File.ReadAllBytes(TinyLibrary.StoryClip);
        var film = bytes.AsSpan().IndexOf("mdat"u8);
        // With the tag at 1,000 in a file of 9,000 bytes, this is 1,000 + 8,000 / 4 = 3,000, and
        // the last 6,000 bytes are overwritten. The fixed seed makes the garbage the same in each
        // run.
        var intact = film + ((bytes.Length - film) / 4);
        new Random(1).NextBytes(bytes.AsSpan(intact));

        TinyLibrary.CopyTo(folder.Path, TinyLibrary.Describe());
        var clip = Path.Combine(folder.Path, "story.mp4");
        File.Delete(clip);
        File.WriteAllBytes(clip, bytes);
        return ContentLibrary.Load(folder.Path);
    }
}
