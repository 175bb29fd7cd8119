using System.Security.Cryptography;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Localization;
using Calderun.Scenes;
using Calderun.Testing;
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

    public static TheoryData<VideoPlayerKind, string, bool> Viewers => new()
    {
        { VideoPlayerKind.Native, "en-US", true },
        { VideoPlayerKind.Engine, "zh-CN", false },
    };

    [Theory]
    [MemberData(nameof(Viewers))]
    public void A_story_shows_the_subtitles_of_the_viewers_language_whichever_the_library_lists_first(
        VideoPlayerKind player, string systemLocale, bool chineseFirst)
    {
        using var folder = new TemporaryFolder();
        using var app = new Headset(new SceneSettings { Player = player }, chineseFirst ? TinyLibrary.WithChineseSubtitlesFirst(folder.Path) : null);
        app.Launch(systemLocale);
        app.UntilHome();
        var isChinese = systemLocale.StartsWith("zh", StringComparison.Ordinal);

        app.PlayFirstStory();
        app.Until(() => Cue(app).StartsWith(isChinese ? "第 " : "Second ", StringComparison.Ordinal));
        Assert.Equal(isChinese ? "zh-Hans" : "en", app.Scene.Story.Subtitles.SelectedLanguage);

        // The viewer changes the language: the next story's subtitles follow it.
        app.Bootstrap.ExitStory();
        app.UntilHome();
        app.Host.Strings.SetPreference(isChinese ? QorvLanguagePreference.English : QorvLanguagePreference.SimplifiedChinese);
        app.PlayFirstStory();
        app.Until(() => Cue(app).StartsWith(isChinese ? "Second " : "第 ", StringComparison.Ordinal));

        static string Cue(Headset app) => app.FindShown("Subtitles/Cue")?.Get<TextLabel>()?.Text ?? "";
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public async Task A_story_wider_than_any_texture_and_than_its_header_says_fails_once_as_one_that_cannot_be_decoded(VideoPlayerKind player)
    {
        using var folder = new TemporaryFolder();
        var description = TinyLibrary.Describe();
        var person = description.Persons[0];
        string[] clips = ["too-wide.mp4", "undecodable.mp4", "widest.mp4"];
        FilmEntry[] films = [.. person.Films.Zip(clips, (film, clip) => film with { Video = new(clip), Paid = false })];
        TinyLibrary.CopyTo(folder.Path, description with { Persons = [person with { Films = films }, .. description.Persons.Skip(1)] });
        var wider = await TinyLibrary.EncodeUnderstatedLaterAsync(folder["too-wide.mp4"], Texture.MaximumSize + 2, Texture.MaximumSize, 64);
        await TinyLibrary.EncodeFlatAsync(folder["widest.mp4"], Texture.MaximumSize, 64);
        // A box that players skip makes the film a file of its own, not one that the short story's digest names too.
        byte[] undecodable = [.. await File.ReadAllBytesAsync(TinyLibrary.ShortClip), 0, 0, 0, 8, .. "free"u8];
        await File.WriteAllBytesAsync(folder["undecodable.mp4"], undecodable);
        var library = ContentLibrary.Load(folder.Path);
        var tooWide = await File.ReadAllBytesAsync(folder["too-wide.mp4"]);

        // The loader takes no film whose frames do not decode or are wider than any texture, so the films are sent so in place of the
        // ones that it measured, of the same length: as a server that checks less would serve them. Nothing is awaited once the
        // application runs, for what comes after an await would wait for its frames.
        using var app = Headset.Start(player, library);
        app.Backend.Faults.Substitute(Served(tooWide), wider);
        var measured = undecodable.ToArray();
        new Random(1).NextBytes(undecodable.AsSpan(undecodable.AsSpan().IndexOf("mdat"u8) + 4)[..^8]);
        app.Backend.Faults.Substitute(Served(measured), undecodable);

        string[] failures = [Fail(films[0].Id), Fail(films[1].Id)];

        Assert.Equal(failures[1], failures[0]);
        Meet(films[2].Id);
        app.Until(() => app.Scene.Story.Runtime is { ActualPlaybackRunning: true, CurrentTime: > 0.2 });

        static string Served(byte[] film) => $"/files/{Convert.ToHexStringLower(SHA256.HashData(film))}.mp4";

        string Fail(string film)
        {
            var before = app.Host.Logged("QORV_PHASE03_RECOVERABLE_ERROR").Count;
            Meet(film);
            app.Until(() => app.Bootstrap.State == AppState.PersonActive && app.Host.Logged("QORV_PHASE03_RECOVERABLE_ERROR").Count > before);
            app.UntilText("This video can't play right now");
            app.Host.Advance(1);
            return Assert.Single(app.Host.Logged("QORV_PHASE03_RECOVERABLE_ERROR")[before..]);
        }

        void Meet(string film)
        {
            app.GoTo(TinyLibrary.FirstPerson);
            app.Bootstrap.SelectExperience(app.CurrentPerson.FindExperience(film));
            app.Bootstrap.Meet();
        }
    }
}
