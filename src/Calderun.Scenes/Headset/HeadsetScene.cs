using Calderun.Runtime.App;
using Calderun.Runtime.Content.Local;
using Calderun.Scenes.Headset.Encounter;

namespace Calderun.Scenes.Headset;

/// <summary>The whole headset application as one tree: each area builds itself, and this root introduces them to each other.</summary>
public sealed class HeadsetScene : Node
{
    public HeadsetScene(SceneSettings settings)
        : base("Headset")
    {
        Rig = AddChild(new XrRig());
        Encounter = AddChild(new EncounterSpace(Rig));
        Services = AddChild(new HeadsetServices(settings, Rig.FocusGate, [new LocalPersonContentProfile()]));

        Add(new Node("Bootstrap") { Bootstrap });
        Services.Community.ConfigureForAuthoring(Bootstrap, Services.Account, settings.Origins.Account);
        Services.ReportButton.ConfigureForAuthoring(Services.Community, panel: null);
        Bootstrap.ConfigureContentRepositoryForAuthoring(Services.Catalog);
        Bootstrap.ConfigurePassthroughRuntimeForBuild(Rig.Layers);
        Bootstrap.ConfigurePresentationForAuthoring(
            presence: null,
            story: null,
            spatialUi: null,
            transitions: null);
    }

    public XrRig Rig { get; }

    public EncounterSpace Encounter { get; }

    public HeadsetServices Services { get; }

    public CalderunBootstrap Bootstrap { get; } = new();
}
