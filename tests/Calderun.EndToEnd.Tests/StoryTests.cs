using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Scenes;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests;

public sealed class StoryTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_story_plays_with_its_subtitles_and_leaves_none_behind(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        app.GoTo(TinyLibrary.FirstPerson);
        app.Bootstrap.SelectExperience(app.CurrentPerson.FindExperience(TinyLibrary.Story));

        app.Click("Spotlight/Play");
        app.Until(AppState.StoryPlaying);
        app.Until(() => app.Scene.Story.Runtime is { ActualPlaybackRunning: true, CurrentTime: > 1 });
        app.UntilText("Second ");

        app.Bootstrap.ExitStory();
        app.UntilHome();
        Assert.Null(app.FindShown("Subtitles/Cue"));
        app.Until(() => !app.Scene.Story.Runtime.IsPrepared);
    }
}
