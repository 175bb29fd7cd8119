using System.Numerics;
using Calderun.Core.Application.History;
using Calderun.Core.Domain;
using Calderun.Desktop;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.Engine.Rendering;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Headset.Account.History;
using Calderun.Runtime.Headset.App;
using Calderun.Scenes;
using Calderun.Scenes.Headset;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Drivers;

/// <summary>The headset shell under test. <see cref="Start"/> it, or make one, prepare its back end and launch it yourself.</summary>
internal sealed class Headset(SceneSettings? settings = null, ContentLibrary? library = null, string? dataFolder = null)
    : RunningApp(library, dataFolder)
{
    public static TheoryData<VideoPlayerKind> BothPlayers => [VideoPlayerKind.Native, VideoPlayerKind.Engine];

    public SimulatedHeadset Device { get; private set; } = null!;

    public HeadsetScene Scene { get; private set; } = null!;

    public CalderunBootstrap Bootstrap => Scene.Bootstrap;

    public PersonDefinition CurrentPerson => Bootstrap.CurrentPerson!;

    public bool TakesInput => Scene.Rig.FocusGate.InteractionEnabled;

    /// <summary>A point in the window at which a story shows no control.</summary>
    public Vector2 Sky => Host.Screen.Size * new Vector2(0.5f, 0.8f);

    /// <summary>Launches the application and waits until it takes input.</summary>
    public static Headset Start(VideoPlayerKind player = VideoPlayerKind.Native, ContentLibrary? library = null)
    {
        var app = new Headset(new SceneSettings { Player = player }, library);
        app.LaunchToHome();
        return app;
    }

    /// <summary>Starts the application, or starts it again, and waits until it takes input.</summary>
    public void LaunchToHome()
    {
        Launch();
        UntilHome();
    }

    public void Until(AppState state) => Until(() => Bootstrap.State == state, $"the state {state}");

    /// <summary>Cuts the start-up sequence short, and waits until a person is shown and the panels answer.</summary>
    public void UntilHome()
    {
        Scene.Startup.Destroy();
        Until(() => Bootstrap.State == AppState.PersonActive && TakesInput, "the home scene");
    }

    /// <summary>Steps from person to person, without going through the panels, until this one is on show.</summary>
    public void GoTo(string personId)
    {
        Assert.Contains(personId, Bootstrap.PersonIds);
        while (CurrentPerson.id != personId)
        {
            var before = CurrentPerson;
            Bootstrap.NextPerson();
            Until(() => CurrentPerson != before);
            UntilHome();
        }
    }

    public void SelectFirstStory()
    {
        GoTo(TinyLibrary.FirstPerson);
        Bootstrap.SelectExperience(CurrentPerson.experiences.Single(film => film.id == TinyLibrary.Story));
    }

    public void PlayFirstStory()
    {
        SelectFirstStory();
        Bootstrap.Meet();
        Until(AppState.StoryPlaying);
    }

    /// <summary>Opens anybody's story, as a line of the watch history does.</summary>
    public void Open(string experienceId) => Assert.True(Host.Run(() => Bootstrap.OpenHistoryExperienceAsync(experienceId, default)));

    /// <summary>The first page of the watch history.</summary>
    public IReadOnlyList<WatchHistoryItem> ReadHistory() =>
        Host.Run(() => Get<QuestWatchHistoryRuntime>().ReadPageAsync(null, 3, default)).Items;

    public void TakeOffOrPutOn() => User.Press(Key.F3);

    /// <summary>Signs in without going through the panels. Only the subscriber's address has a subscription.</summary>
    public void SignIn(string email = TinyLibrary.Subscriber)
    {
        var account = Scene.Services.Account;
        Host.Run(() => account.RequestMobileEmailCodeAsync(email, $"{Guid.NewGuid()}", default));
        Assert.True(Host.Run(() => account.SignInWithMobileEmailAsync(email, Backend.EmailedCode(email)!, default)));
    }

    protected override SimulatedDevice StartShell(HeadlessHost host)
    {
        (Device, Scene) = Shells.StartHeadset(host, settings ?? new SceneSettings(), Backend.Options.Folder);
        return Device;
    }
}
