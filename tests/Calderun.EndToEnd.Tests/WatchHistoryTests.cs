using Calderun.Core.Application.History;
using Calderun.Core.Domain;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Runtime.Account.History;
using Calderun.Runtime.Video.Story;
using Calderun.Scenes;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests;

public sealed class WatchHistoryTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Watching_seeking_and_quitting_leave_the_last_position_for_the_next_start(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        var story = Watch(app, TinyLibrary.Story);
        app.Until(() => app.Scene.Services.Community.Community?.ExperienceId == TinyLibrary.Story);
        Assert.Equal(TinyLibrary.Story, Assert.Single(History(app)).ExperienceId);

        app.Until(() => story.TrySetPlaying(false));
        UntilSaved(app, "PAUSE");
        app.Until(() => story.TrySeekNormalized(0.25f));
        UntilSaved(app, "SEEK");
        Assert.InRange(Assert.Single(History(app)).ProgressMs, 2500, 3500);

        app.Until(() => story.TrySetPlaying(true));
        app.Until(() => story.CurrentTime > 4.5);
        var lastPositionMs = (long)(story.CurrentTime * 1000);
        app.Launch();
        app.UntilHome();

        var entry = Assert.Single(History(app));
        Assert.InRange(entry.ProgressMs, lastPositionMs, lastPositionMs + 500);
        Assert.NotEmpty(entry.FallbackTitle);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Clearing_ends_the_capture_of_this_story_and_the_next_is_recorded_to_its_end(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        Watch(app, TinyLibrary.Story);
        Assert.True(app.Host.Run(() => app.Get<QuestWatchHistoryRuntime>().ClearAsync(default)));
        app.Bootstrap.ExitStory();
        app.UntilHome();
        Assert.Empty(History(app));
        Assert.False(app.Scene.Services.Community.IsBound);

        Watch(app, TinyLibrary.ShortStory);
        UntilSaved(app, "END");

        var entry = Assert.Single(History(app));
        Assert.Equal(TinyLibrary.ShortStory, entry.ExperienceId);
        Assert.InRange(entry.ProgressMs, 1700, 2100);
    }

    [Fact]
    public void Progress_is_saved_every_twenty_seconds_and_when_the_headset_comes_off()
    {
        using var app = Headset.Start();
        var story = Watch(app, TinyLibrary.Story);
        app.Until(() => story.TrySetPlaying(false));
        app.Host.Advance(20, frameSeconds: 0.25);
        Assert.DoesNotContain(app.Host.LogLines, line => line.Contains("operation=PROGRESS", StringComparison.Ordinal));

        app.Until(() => story.TrySetPlaying(true));
        UntilSaved(app, "PROGRESS");
        app.User.Press(Key.F3);
        UntilSaved(app, "FOCUS");
    }

    [Fact]
    public void A_story_that_starts_while_the_headset_is_off_counts_only_once_it_is_put_on()
    {
        using var app = Headset.Start();
        var shown = false;
        app.Get<EngineVr180StoryRuntime>().VisibleFirstFrame += _ => shown = true;
        app.User.Press(Key.F3);

        _ = app.Bootstrap.OpenHistoryExperienceAsync(TinyLibrary.Story, default);
        app.Until(() => shown);
        Assert.Empty(History(app));

        app.User.Press(Key.F3);
        UntilSaved(app, "FIRST_FRAME");
    }

    private static EngineVr180StoryRuntime Watch(Headset app, string experienceId)
    {
        Assert.True(app.Host.Run(() => app.Bootstrap.OpenHistoryExperienceAsync(experienceId, default)));
        app.Until(AppState.StoryPlaying);
        var story = app.Get<EngineVr180StoryRuntime>();
        app.Until(() => story.ActualPlaybackRunning);
        app.Host.Step();
        return story;
    }

    private static void UntilSaved(Headset app, string operation) => app.Until(
        () => app.Host.LogLines.Any(line => line.Contains($"operation={operation} saved=True", StringComparison.Ordinal)), operation);

    private static IReadOnlyList<WatchHistoryItem> History(Headset app) =>
        app.Host.Run(() => app.Get<QuestWatchHistoryRuntime>().ReadPageAsync(null, 3, default)).Items;
}
