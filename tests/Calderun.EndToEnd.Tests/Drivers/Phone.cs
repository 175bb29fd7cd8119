using System.Numerics;
using Calderun.Desktop;
using Calderun.Desktop.Input;
using Calderun.Desktop.Phone;
using Calderun.Engine.Rendering;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Phone;
using Calderun.Scenes;
using Calderun.Scenes.Phone;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Drivers;

/// <summary>The phone shell under test. <see cref="Start"/> it, or make one, prepare its back end and launch it yourself.</summary>
internal sealed class Phone(ContentLibrary? library = null) : RunningApp(library)
{
    public SimulatedPhone Device { get; private set; } = null!;

    public PhoneScene Scene { get; private set; } = null!;

    public QorvMobilePlayer Shell => Scene.Shell;

    public string? PersonId => Shell.Catalog.Person?.id;

    public PhonePage Page => Shell.Navigation.Page;

    public bool IsUpright => Host.Screen.Height > Host.Screen.Width;

    public double Seconds => Shell.Playback.State.PositionMs / 1000.0;

    /// <summary>Launches the application and waits until the first person's clip plays.</summary>
    public static Phone Start(ContentLibrary? library = null)
    {
        var app = new Phone(library);
        app.Launch();
        app.UntilPlaying();
        return app;
    }

    /// <summary>Starts the real program with an upright window of 400 by 800.</summary>
    public static ChildProcess StartInWindow(VirtualDisplay display, TemporaryFolder data)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Calderun.dll");
        return display.Start("dotnet", program, "--phone", "--size", "400x800", "--data-dir", data.Path, "--library", TinyLibrary.Folder);
    }

    public void UntilPlaying() => Until(() => Shell.Playback is { IsReady: true, State.Playing: true }, "the video to play");

    /// <summary>Drags a finger from above the middle of the screen, by fractions of the screen.</summary>
    public void Drag(float right, float up)
    {
        User.MoveTo(Host.Screen.Size * new Vector2(0.5f, 0.6f));
        User.Drag(MouseButtons.Left, Host.Screen.Size * new Vector2(right, up));
    }

    public void SwipeUp() => Swipe(0.2f);

    public void SwipeDown() => Swipe(-0.2f);

    /// <summary>Opens the feed's film and waits until it plays.</summary>
    public void Watch()
    {
        Click("Watch");
        UntilPlaying();
    }

    public void Type(string field, string text)
    {
        Click(field);
        User.Retype(text);
    }

    // The form takes nothing until the stored session has been looked at, as a viewer sees by its unlit buttons.
    public void RequestCode(string email)
    {
        Type("Email/Field", email);
        Until(() => !Shell.SignIn.IsLocked);
        Click("Send code");
        Until(() => !Shell.SignIn.IsBusy);
    }

    public void Verify(string code)
    {
        Type("Verification code/Field", code);
        Until(() => !Shell.SignIn.IsLocked);
        Click("Verify and continue");
        Until(() => !Shell.SignIn.IsBusy);
    }

    /// <summary>Signs in from the feed and comes back to it, with the account's follows loaded.</summary>
    public void SignIn(string email = TinyLibrary.Subscriber)
    {
        Click("Me");
        RequestCode(email);
        Verify(Backend.EmailedCode(email)!);
        Until(() => Shell.Relations is { IsRefreshing: false, State: { FollowsComplete: true, LikesComplete: true } });
        PressBack();
    }

    protected override SimulatedDevice StartShell(HeadlessHost host)
    {
        (Device, Scene) = Shells.StartPhone(host, new SceneSettings(), Backend.Options.Folder);
        return Device;
    }

    /// <summary>Waits for the feed to come to rest, because a tap would miss a button that still slides.</summary>
    private void Swipe(float up)
    {
        Drag(0, up);
        Until(() => Shell.Gestures.PortalOffset == 0);
    }
}
