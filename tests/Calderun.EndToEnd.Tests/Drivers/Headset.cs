using Calderun.Core.Domain;
using Calderun.Desktop;
using Calderun.Desktop.Headset;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.App;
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

    /// <summary>Launches the application and waits until it takes input.</summary>
    public static Headset Start(VideoPlayerKind player = VideoPlayerKind.Native, ContentLibrary? library = null)
    {
        var app = new Headset(new SceneSettings { Player = player }, library);
        app.Launch();
        app.UntilHome();
        return app;
    }

    public void Until(AppState state) => Until(() => Bootstrap.State == state, $"the state {state}");

    /// <summary>Cuts the start-up sequence short, and waits until a person is shown and the panels answer.</summary>
    public void UntilHome()
    {
        Scene.Startup.Destroy();
        Until(() => Bootstrap.State == AppState.PersonActive && Scene.Rig.FocusGate.InteractionEnabled, "the home scene");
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

    /// <summary>Signs in without going through the panels. Any address but the subscriber's gets an account without a subscription.</summary>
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
