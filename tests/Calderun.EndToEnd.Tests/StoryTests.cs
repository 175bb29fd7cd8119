using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Hosting;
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

        // Stalls and errors are only reported on a status that is the story's own, and the portal cleared it when it went.
        Assert.Equal(ProgressivePlaybackOwner.Vr180, app.Bootstrap.PlaybackStatus.Current.Owner);

        var cuesOverBlackout = 0;
        app.Host.On(FramePhase.Input, () =>
            cuesOverBlackout += app.Scene.Portal.Director.Opacity > 0.9f && app.FindShown("Subtitles/Cue") is not null ? 1 : 0);
        app.Bootstrap.ExitStory();
        app.UntilHome();
        Assert.Equal(0, cuesOverBlackout);
        Assert.Null(app.FindShown("Subtitles/Cue"));
        app.Until(() => !app.Scene.Story.Runtime.IsPrepared);
    }
}
