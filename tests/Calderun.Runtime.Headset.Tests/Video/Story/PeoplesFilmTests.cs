/*
 * Makes films of several kinds, puts each in place of the library's short story and plays it to
 * its end with both players. The film must be written before the library is loaded, since the
 * catalogue's length is then compared with the length the film was made with and with the one the
 * player reports.
 */
using Calderun.Scenes;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;
using static Calderun.Core.Application.Playback.ProgressivePlaybackState;

namespace Calderun.Runtime.Headset.Tests.Video.Story;

public sealed class PeoplesFilmTests : IDisposable
{
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, VideoPlayerKind> Films()
    {
        var films = new TheoryData<string, VideoPlayerKind>();
        foreach (var kind in PeoplesFilms.Kinds)
        {
            films.Add(kind, VideoPlayerKind.Native);
            films.Add(kind, VideoPlayerKind.Engine);
        }

        return films;
    }

    [Theory]
    [MemberData(nameof(Films))]
    public async Task A_film_made_as_people_make_it_is_taken_and_played_to_the_end_that_the_catalogue_gives(
        string kind, VideoPlayerKind player)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var seconds = await PeoplesFilms.MakeAsync(kind, folder["library"], "short.mp4");
        using var rig = new StoryRig(player, ContentLibrary.Load(folder["library"]));
        var listed = rig.Experience(TinyLibrary.ShortStory).publishedDurationMs / 1000.0;

        rig.Show(TinyLibrary.ShortStory);
        rig.Story.TrySetPlaying(true);
        // A failure also ends the wait, so that it is reported as such below and not as a timeout.
        rig.Host.StepUntil(() => rig.Status.Current.State == Failed || rig.Events.Contains("end"), timeoutSeconds: 30);

        Assert.Equal(seconds, listed, tolerance: 0.15);
        Assert.NotEqual(Failed, rig.Status.Current.State);
        Assert.Contains("end", rig.Events);

        // libmpv shows the frames that a cut's edit list hides, from the key frame before the cut, and so plays a little longer.
        var shown = PeoplesFilms.Cuts.Contains(kind) ? (Least: listed, Most: listed + 3) : (Least: listed - 0.1, Most: listed + 0.1);
        // A cut film listed at 4 seconds may last from 4 to 7, any other from 3.9 to 4.1.
        Assert.InRange(rig.Story.Duration, shown.Least, shown.Most);
    }
}
