using Calderun.Runtime.Headset.Ui.Browse;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Browse;

/// <summary>Stands the catalogue browser's two panels in the home scene, and wires the controller that shows them.</summary>
public sealed class BrowsePanels
{
    public BrowsePanels(HeadsetScene scene)
    {
        var (home, navigation) = (scene.Home, scene.Home.Navigation);
        People = home.Overview.PersonCard.AddChild(new BrowsePeoplePanel().Hidden());
        Center = home.Overview.AddChild(new BrowseCenterPanel().Hidden());

        // Nobody steps from person to person while browsing, so the covers reach down over those buttons.
        var footing = navigation.PrimaryRow.TransformPoint(new Vector3(0, navigation.PrimaryRow.Rect.YMin, 0));
        Center.SetPositionAndRotation(footing + (Vector3.Up * Center.Height * Center.WorldScale.Y / 2), navigation.Group.Rotation);

        Controller.ConfigureForBuild(
            scene.Bootstrap,
            scene.Services.Account,
            scene.Input.Router,
            overview: home.Visibility,
            details: home.Overview.Experiences.View,
            new BrowseView(
                navigation.Browse.Button,
                navigation.Browse.Visual,
                OriginalLeft: [.. home.Overview.PersonCard.BrowseHidden, navigation.PrimaryRow],
                Center.View,
                People.View));
        home.Visibility.ConfigureBrowseCenterForBuild(Center.View.Group);
        home.CompositorUi.ConfigureBrowseForBuild(Center.PanelLayer);
        scene.Input.Router.AttachBrowsePanel(Controller);
    }

    /// <summary>It belongs on the bootstrap's node.</summary>
    public QorvCatalogBrowse Controller { get; } = new();

    public BrowsePeoplePanel People { get; }

    public BrowseCenterPanel Center { get; }
}
