/*
 * Creates every area of the headset application in order of dependence, then makes the connections
 * that need several areas at once. The first areas receive just the parts they use, while the
 * modal, input, player, browse panels and diagnostics receive this scene and can read only the
 * properties assigned before them. Moving one of those up can therefore hand it a null. Bootstrap
 * and PortalViewing are created by property initialisers, so early areas can hold a reference to
 * them long before they join the tree and are configured at the end.
 */
using Calderun.Core.Domain;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Diagnostics.Analytics;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Scenes.Headset.Browse;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Scenes.Headset.Input;
using Calderun.Scenes.Headset.Modal;
using Calderun.Scenes.Headset.Player;
using Calderun.Scenes.Headset.Portal;
using Calderun.Scenes.Headset.Startup;
using Calderun.Scenes.Headset.Story;

namespace Calderun.Scenes.Headset;

/// <summary>The whole headset application as one tree: each area builds itself, and this root introduces them to each other.</summary>
public sealed class HeadsetScene : Node
{
    public HeadsetScene(SceneSettings settings)
        : base("Headset")
    {
        Rig = AddChild(new XrRig());
        Encounter = AddChild(new EncounterSpace(Rig));
        Services = AddChild(new HeadsetServices(settings, Rig.FocusGate, PortalTemplates.Create()));
        Portal = AddChild(new PortalStage(Encounter, Rig.Camera, settings.Player));
        // Home comes after the encounter and the services because it reads both while it is built.
        // The start-up sequence in turn takes Home's compositor runtime and the portal's presence.
        Home = AddChild(new HomeScene(Rig, Encounter, Services, Bootstrap));
        Recovery = Encounter.AddChild(new RecoveryPanel(Rig, Services, Bootstrap));
        Startup = AddChild(new StartupSequence(Rig, Portal.Presence, Home.CompositorUi, panels: Encounter));
        Story = AddChild(new StoryTheatre(settings.Player, Rig, Encounter));
        Modal = AddChild(new ModalPanel(this, settings));
        // The input reads the modal's controller, the recovery view, the start-up controller and
        // the story's view offset while it is built, so all four areas must precede it. The
        // diagnostics read Input and so come later still.
        Input = AddChild(new HeadsetInput(this, settings.Interaction));
        Player = AddChild(new PlayerPanel(this));
        Browse = new BrowsePanels(this);
        Add(new InputDiagnostics(this));

        var analytics = new QorvAnalyticsRuntime { Policy = settings.Analytics };
        // These components share one node, which is added once the player and browse panels exist,
        // since it takes a component from each.
        Add(new Node("Bootstrap") { Bootstrap, PortalViewing, Player.Status, Browse.Controller, analytics });
        Story.Subtitles.Blackout = Portal.Director;
        // The reserve is passed as a function, so the preloader gets the presence's current value
        // at each call and not the one from build time. The story check on the next line works the
        // same way.
        Story.Preloader.ConfigureForBuild(Bootstrap, Services.Catalog, Rig.FocusGate, () => Portal.Presence.HasStreamingReserveForPreload);
        Home.CompositorUi.ConfigureModalForBuild(Modal.Controller, isStoryShown: () => Bootstrap.State == AppState.StoryPlaying);
        Services.Community.ConfigureForAuthoring(Bootstrap, Services.Account, settings.Origins.Account);
        Services.ReportButton.ConfigureForAuthoring(Services.Community, Player.Comments);
        Bootstrap.ConfigureContentRepositoryForAuthoring(Services.Catalog);
        Bootstrap.ConfigurePassthroughRuntimeForBuild(Rig.Layers);
        Bootstrap.ConfigureCompanionsForBuild(Services.Account, Rig.FocusGate);
        PortalViewing.ConfigureForBuild(Services.Account, Services.Relations, Rig.FocusGate, Story.Preloader);
        Bootstrap.ConfigurePresentationForAuthoring(
            presence: Portal.Presence,
            story: Story.Runtime,
            spatialUi: Home.Visibility,
            transitions: Portal.Director);
    }

    public XrRig Rig { get; }

    public EncounterSpace Encounter { get; }

    public HeadsetServices Services { get; }

    public PortalStage Portal { get; }

    public HomeScene Home { get; }

    public RecoveryPanel Recovery { get; }

    public ModalPanel Modal { get; }

    public BrowsePanels Browse { get; }

    public HeadsetInput Input { get; }

    public PlayerPanel Player { get; }

    public StartupSequence Startup { get; }

    public StoryTheatre Story { get; }

    public CalderunBootstrap Bootstrap { get; } = new();

    public PortalViewingController PortalViewing { get; } = new();
}
