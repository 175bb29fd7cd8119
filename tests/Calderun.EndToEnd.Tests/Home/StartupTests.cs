/*
 * Checks the order of events while the app starts and what happens when a piece is missing or
 * damaged. The first two tests run the headset driver and watch, frame by frame, that neither
 * person, pointer ray nor recovery panel shows before the sequence is complete. The others start a
 * shell directly on a headless host, so they can alter its resources or take out parts before the
 * first step, and then read failures, events and log lines.
 */
using System.Text.Json.Nodes;
using Calderun.Core.Application.Recovery;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Account.History;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Runtime.Headset.Startup;
using Calderun.Runtime.Headset.Ui.Player.Status;
using Calderun.Runtime.Localization;
using Calderun.Scenes;
using Calderun.Scenes.Headset;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Home;

public sealed class StartupTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Nothing_appears_over_the_start_up_sequence_however_early_it_is_ready(VideoPlayerKind player)
    {
        using var app = new Headset(new SceneSettings { Player = player });
        app.Launch();
        var (sequence, portal) = (app.Scene.Startup.Controller, app.Scene.Portal.Presence);
        // An opaque clear colour hides the surroundings from the start; the clear mode must be
        // transparent once the sequence is over.
        Assert.Equal(1, app.Scene.Rig.Camera.ClearColor.A);

        // The clock crawls until the person is ready, so that this comes first on the slowest machine.
        app.Host.Step(12);
        // Real time is spent here while app time hardly moves, so the limit is a minute on the
        // wall clock.
        Assert.True(SpinWait.SpinUntil(CrawlToPerson, TimeSpan.FromMinutes(1)));
        // A set, because the same caption is met in many frames; all that counts is which texts
        // ever appeared.
        var captions = new HashSet<string>();
        while (sequence.CurrentState != QorvStartupSequenceState.Complete)
        {
            captions.UnionWith(RunningApp.TextsIn(app.Scene));
            // Checked in every frame of the sequence, since the person is already ready and a
            // single early frame would be a fault.
            Assert.False(IsPersonSeen(app));
            Assert.False(IsRaySeen(app));
            app.Host.Step(frameSeconds: 0.1);
        }

        Assert.Equal(["Calderun", "Meet someone. Step into their story."], captions.Order(StringComparer.Ordinal));
        Assert.Equal(CameraClearMode.Transparent, app.Scene.Rig.Camera.ClearMode);
        app.Until(() => IsPersonSeen(app) && IsRaySeen(app));
        app.UntilText(app.CurrentPerson.overview.nativeDisplayName);

        // At 0.00002 seconds a frame, 50,000 frames make one second of app time, so loading can
        // finish while the sequence has barely moved.
        bool CrawlToPerson()
        {
            app.Host.Step(frameSeconds: 0.00002);
            return portal.IsInteractionReady && app.Bootstrap.State == AppState.PersonActive;
        }
    }

    [Fact]
    public void A_server_that_is_down_shows_its_recovery_panel_only_after_the_start_up_sequence()
    {
        using var app = new Headset();
        app.Backend.Stop();
        app.Launch();
        var (sequence, recovery) = (app.Scene.Startup.Controller, app.Scene.Recovery.View);

        app.Until(() => recovery.IsRecoveryVisible);
        // Proves the overlap: recovery is already wanted while the sequence still runs. Without it
        // the loop below could pass without checking a single frame.
        Assert.NotEqual(QorvStartupSequenceState.Complete, sequence.CurrentState);
        while (sequence.CurrentState != QorvStartupSequenceState.Complete)
        {
            Assert.False(IsPanelSeen());
            app.Host.Step(frameSeconds: 0.1);
        }

        app.Until(IsPanelSeen);

        // IsRecoveryVisible turns true before the panel can be seen, so this looks at the panel's
        // node instead. A visible person counts as well, as neither may show early.
        bool IsPanelSeen() => RunningApp.IsShown(recovery.PanelRect) || IsPersonSeen(app);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_string_table_is_reported_before_the_first_scene_and_the_shell_still_starts(bool phone)
    {
        using var backend = new TestBackend();
        using var host = new HeadlessHost(options => Shells.WithResources(options) with { LocalRoute = backend.Route });
        var table = JsonNode.Parse(host.Resources.Find(QorvLocalizationRuntime.TableResource)!)!;
        // Dropping one entry from the table breaks its key parity; the failure below names the
        // key, Previous.
        table["entries"]!.AsArray().RemoveAt(0);
        host.Resources.Add(QorvLocalizationRuntime.TableResource, table.ToJsonString());
        // Records how many scenes existed at each failure. A first value of 0 means the report
        // came before any scene was added.
        var scenesAtEachFailure = new List<int>();
        host.UnhandledFailure += _ => scenesAtEachFailure.Add(host.Scene.Children.Count);

        var scene = phone
            ? (Node)Shells.StartPhone(host, new SceneSettings(), backend.Options.Folder).Scene
            : Shells.StartHeadset(host, new SceneSettings(), backend.Options.Folder).Scene;

        Assert.True(host.Failures.TryDequeue(out var failure));
        Assert.Equal("QORV_LOCALIZATION_KEY_PARITY Previous", failure.Message);
        Assert.Equal(0, scenesAtEachFailure[0]);
        // The failure did not stop the start: the shell's scene is in the host all the same.
        Assert.Contains(scene, host.Scene.Children);
        host.Failures.Clear();
    }

    /// <summary>
    /// Each case removes one part from one component. The names are plain text because they are
    /// compared with the log line and the exception.
    /// </summary>
    [Theory]
    [InlineData("CalderunBootstrap", "ITransitionDirector")]
    [InlineData("ProgressivePlaybackStatusView", "EncounterSpatialAuthority")]
    [InlineData("QorvCatalogContentRepository", "QuestAccountSessionRuntime")]
    public void A_part_left_out_of_the_headset_fails_the_start_by_its_name(string component, string part)
    {
        using var backend = new TestBackend();
        using var host = new HeadlessHost(options => Shells.WithResources(options) with { LocalRoute = backend.Route });
        var scene = Shells.StartHeadset(host, new SceneSettings(), backend.Options.Folder).Scene;
        var failedAttempts = new List<RecoveryIssueKind>();
        scene.Bootstrap.InitializationFailed += failedAttempts.Add;
        // Must come before the first step, as that is when the components look for their parts.
        LeaveOut(scene, component);

        // Recorded instead of asserted at once, because the cases differ in whether the exception
        // gets out of the step.
        var escaped = Record.Exception(() => host.Step());

        Assert.Contains($"ENGINE_MISSING_PART component={component} part={part}", host.LogLines);
        // The bootstrap turns its missing part into a failed initialisation, so nothing escapes.
        // For the other components the exception leaves the step wrapped in another, which is why
        // the inner one is examined.
        if (component == nameof(CalderunBootstrap))
        {
            Assert.Null(escaped);
            Assert.Equal([RecoveryIssueKind.AppInitializationFailed], failedAttempts);
        }
        else
        {
            var missing = Assert.IsType<MissingPartException>(escaped?.InnerException);
            Assert.Equal((component, part), (missing.Component, missing.Part));
        }
    }

    [Fact]
    public void The_headset_starts_and_keeps_its_history_without_the_account_relations_focus_gate_or_preloader_beside_the_bootstrap()
    {
        using var backend = new TestBackend();
        using var host = new HeadlessHost(options => Shells.WithResources(options) with { LocalRoute = backend.Route });
        var scene = Shells.StartHeadset(host, new SceneSettings(), backend.Options.Folder).Scene;
        var failedAttempts = new List<RecoveryIssueKind>();
        scene.Bootstrap.InitializationFailed += failedAttempts.Add;
        // These companions are optional, unlike the parts in the test above: null must cause
        // neither a failure nor a missing-part line.
        scene.Bootstrap.ConfigureCompanionsForBuild(accountRuntime: null, gate: null);
        scene.PortalViewing.ConfigureForBuild(accountRuntime: null, relationsRuntime: null, gate: null, preloader: null);

        // A failed attempt also ends the wait, so the assertions below report it at once and not
        // after a minute.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                host.Step();
                return scene.Bootstrap.State is not AppState.Boot || failedAttempts.Count > 0;
            },
            TimeSpan.FromMinutes(1)));

        Assert.Empty(failedAttempts);
        Assert.NotEqual(AppState.Faulted, scene.Bootstrap.State);
        // The history is looked up on the bootstrap's own node and must work although no account
        // runtime was handed over.
        Assert.True(scene.Bootstrap.Node.Get<QuestWatchHistoryRuntime>()?.IsAvailable);
        Assert.DoesNotContain(host.LogLines, line => line.StartsWith("ENGINE_MISSING_PART", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes out just the named part. For the bootstrap the other three parts are passed in again,
    /// because the call sets all four together.
    /// </summary>
    private static void LeaveOut(HeadsetScene scene, string component)
    {
        switch (component)
        {
            case nameof(CalderunBootstrap):
                scene.Bootstrap.ConfigurePresentationForAuthoring(
                    presence: scene.Portal.Presence, story: scene.Story.Runtime, spatialUi: scene.Home.Visibility, transitions: null);
                break;
            case nameof(ProgressivePlaybackStatusView):
                scene.Player.Status.AttachEncounterSpatialAuthority(null);
                break;
            // Any other name falls here, so a new case in the test data needs a branch of its own.
            default:
                scene.Services.Catalog.Account = null;
                break;
        }
    }

    private static bool IsRaySeen(Headset app) => app.Scene.Input.Router.PointerSources.Any(pointer => pointer.LineVisual!.Line.Enabled);

    /// <summary>
    /// The person can reach the eye through the portal's renderer or through a submitted compositor
    /// layer, so both are checked and either one counts.
    /// </summary>
    private static bool IsPersonSeen(Headset app) =>
        app.Scene.Portal.Presence.PortalRenderer!.IsActiveAndEnabled
        || app.Scene.Rig.Layers.LayerRoot!.GetAllInChildren<CompositorLayer>().Exists(layer => layer.IsSubmitted);
}
