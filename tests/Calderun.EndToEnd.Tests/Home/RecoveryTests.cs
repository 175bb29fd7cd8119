/*
 * Makes start-up fail in different ways and checks what the recovery panel offers: retry, network
 * help or a restart. Each test waits through a shared helper until the retry button can be used,
 * then clicks or goes back and reads the panel, the app state or the quit request.
 */
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui.Controls;
using Calderun.Platform.Network;
using Calderun.Scenes;

namespace Calderun.EndToEnd.Tests.Home;

public sealed class RecoveryTests
{
    private const string Retry = "Recovery Panel/Retry";

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void With_the_server_down_the_panel_shows_its_support_id_and_retry_recovers_once_it_is_up(VideoPlayerKind player)
    {
        using var app = new Headset(new SceneSettings { Player = player });
        app.Backend.Stop();
        app.Launch();
        UntilRetryIsOffered(app);
        Assert.Contains("QORV-S02", app.Texts);

        // Counting starts after the first failure, so 1 means that the retry itself has failed.
        // Waiting for it keeps the button of the earlier failure from being taken for a new offer.
        var failures = 0;
        app.Bootstrap.InitializationFailed += _ => failures++;
        app.Click(Retry);
        app.Until(() => failures == 1);
        UntilRetryIsOffered(app);

        app.Backend.Start();
        app.Click(Retry);

        app.UntilHome();
        app.Shown("Person Card/Like");
        Assert.Null(app.FindShown("Recovery Panel"));
    }

    [Fact]
    public void Back_leaves_the_network_help_but_never_the_panel()
    {
        using var app = new Headset();
        app.Backend.Stop();
        app.Launch("zh-CN");
        // Added before the panel is awaited, so that the failure is explained as a missing
        // network.
        app.Host.Services.Add<IConnectivity>(new Offline());
        UntilRetryIsOffered(app);

        app.Click("Recovery Panel/Secondary");
        app.UntilText("检查 Wi-Fi");
        app.PressBack();
        app.UntilText("请检查 Quest 的网络连接");
        // The first back closed the help; this one meets the panel itself, which must stay.
        app.PressBack();

        Assert.True(app.Scene.Recovery.View.IsRecoveryVisible);
        Assert.NotEqual(AppState.PersonActive, app.Bootstrap.State);
    }

    [Fact]
    public void Restart_is_offered_from_the_second_critical_failure_on_and_quits()
    {
        using var app = new Headset();
        app.Launch();
        // Without its presentation parts the app cannot initialise, and retrying does not supply
        // them, so the click on Retry produces the second failure.
        app.Bootstrap.ConfigurePresentationForAuthoring(presence: null, story: null, spatialUi: null, transitions: null);
        UntilRetryIsOffered(app);
        Assert.DoesNotContain("Restart app", app.Texts);

        app.Click(Retry);
        app.UntilText("Restart app");
        // The secondary button is now the restart, where in the network case it opened the help.
        app.Click("Recovery Panel/Secondary");

        Assert.True(app.Host.QuitRequested);
    }

    private static void UntilRetryIsOffered(Headset app)
    {
        // The panel is held back while the start-up sequence runs, so the sequence is removed to
        // avoid waiting for it.
        app.Scene.Startup.Destroy();
        app.Until(() => app.FindShown(Retry)?.Get<Button>() is { IsInteractable: true });
    }

    private sealed class Offline : IConnectivity
    {
        public NetworkReachability Reachability => NetworkReachability.NotReachable;

        public IReadOnlyList<NetworkCapabilities>? GetNetworks() => [];
    }
}
