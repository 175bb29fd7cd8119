/*
 * Builds the overview panels and the navigation, places them once, and wires the controllers that
 * show them, lay them out and offer them to the compositor. The constructor is the whole sequence:
 * it creates the nodes under the encounter's home, then the visibility controller, which the
 * layout geometry and the publisher both take. Only then are the poses solved, pinned to the
 * encounter and the panels handed to the compositor. The helper methods read the Overview,
 * Navigation and Visibility properties instead of taking them as arguments, so a call moved ahead
 * of the assignment it relies on would find null.
 */
using Calderun.Engine.Rendering;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Headset.Ui.Overview.Layout;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Ui.Overview;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Encounter;

/// <summary>
/// What surrounds a person: the overview and the navigation. The layout solvers place them here, once, and the layout profile
/// then holds them there. They stand in the encounter; this node carries their controllers, which must outlast a recentring.
/// </summary>
public sealed class HomeScene : Node
{
    /// <summary>The solver makes the modal as tall as the person card, and at the card's own height its text would be too small.</summary>
    private const float ModalHeight = 880;

    /// <summary>Any nearer, and the two eyes would see the navigation too far to either side of the corridor's middle.</summary>
    private const float NavigationMeters = 1.145f;

    private readonly PersonOverviewStyleProfile style = Theme.CreateStyleProfile();

    /// <summary>
    /// The rig, encounter and services must already be built, since their nodes and components are
    /// read at once. The bootstrap is only handed on to the publisher; HeadsetScene configures it
    /// after this constructor has returned.
    /// </summary>
    public HomeScene(XrRig rig, EncounterSpace encounter, HeadsetServices services, CalderunBootstrap bootstrap)
        : base("Home Controllers")
    {
        // The spot lies straight ahead of the home node at the panel distance and is turned by
        // half a circle, so that its forward direction points back at the home's origin.
        var personSpot = encounter.Home.AddChild(new Node("Person Spot"));
        (personSpot.LocalPosition, personSpot.LocalRotation) =
            (Vector3.Forward * style.TargetPanelDistanceMeters, Quaternion.Euler(0, 180, 0));
        Overview = encounter.Home.AddChild(new OverviewRoot(style));
        Navigation = encounter.Home.AddChild(new NavigationCluster());
        Visibility = Add(CreateVisibility(encounter, services, personSpot));

        var geometry = CreateGeometry(rig.Camera, encounter);
        Publisher = Add(new Level1LayoutPublisher(geometry, bootstrap, Visibility, rig.FocusGate, encounter.Authority));
        // The chrome receives the navigation's buttons here. Its requests for the previous person,
        // the next person and leaving a story are connected to the router later, by HeadsetInput.
        Chrome = Add(new QorvInteractionChrome());
        Chrome.ConfigureForAuthoring(
            Navigation.Group,
            Navigation.Previous.Button,
            Navigation.Next.Button,
            navigationLayout: Navigation.Layout,
            firstUseHint: Navigation.Hint);

        // The side panels are placed before the corridor, because the navigation is solved against
        // them and would otherwise be fitted to panels that still stand where they were created.
        style.PlacePanels(
            rig.Camera, encounter.Home, Overview, personSpot, Overview.PersonCard, Overview.Experiences, compositionOffsetDegrees: 0);
        PlaceCorridor(geometry);
        PinTo(encounter);
        OfferPanelsToCompositor();
    }

    public OverviewRoot Overview { get; }

    public NavigationCluster Navigation { get; }

    public PersonOverviewVisibilityController Visibility { get; }

    public QorvInteractionChrome Chrome { get; }

    public Level1LayoutPublisher Publisher { get; }

    public Media3VovuriCompositorUiRuntime CompositorUi { get; } = new();

    private PersonOverviewVisibilityController CreateVisibility(EncounterSpace encounter, HeadsetServices services, Node personSpot)
    {
        var visibility = new PersonOverviewVisibilityController();
        visibility.ConfigureForAuthoring(
            presentationRoot: Overview,
            portalAnchor: personSpot,
            overviewCanvas: Overview.Sheet,
            leftPanel: Overview.PersonCard,
            rightPanel: Overview.Experiences,
            leftGroup: Overview.PersonCard.Group,
            rightGroup: Overview.Experiences.Group,
            personCardPresenter: Overview.PersonCard.Presenter,
            experienceOverviewView: Overview.Experiences.View,
            styleProfile: style);
        visibility.AttachStableLayoutFrame(encounter.Frame);
        visibility.AttachEncounterSpatialAuthority(encounter.Authority);
        visibility.SetPersonRelationsRuntime(services.Relations);
        return visibility;
    }

    /// <summary>
    /// The layout controller is configured before it goes into the geometry. The constructor gives
    /// that one geometry to the publisher and to PlaceCorridor, so both work from the same
    /// settings.
    /// </summary>
    private Level1Geometry CreateGeometry(Camera camera, EncounterSpace encounter)
    {
        Navigation.Layout.ConfigureForAuthoring(
            camera,
            Overview.PersonCard,
            Overview.Experiences,
            Navigation.Group,
            NavigationMeters,
            PersonOverviewNavigationLayoutController.DefaultPitchDegrees,
            encounter.Frame,
            overviewVisibility: Visibility);
        return new(Navigation.Layout, Navigation.Modal, Navigation.PrimaryRow, Navigation.UtilityRow, camera);
    }

    /// <summary>
    /// The card's height is only borrowed: it is 880 while Solve runs, which makes the modal 880
    /// tall, and then returns to the style's own value. Restoring it before Solve would shrink the
    /// modal to the card's real height.
    /// </summary>
    private void PlaceCorridor(Level1Geometry geometry)
    {
        // Turned first, because it is the turned rows that have to look centred.
        Navigation.Group.LocalRotation = EncounterSpace.SquareOn;
        Overview.PersonCard.Height = ModalHeight;
        geometry.Solve();
        Overview.PersonCard.Height = style.LeftPanelSize.Y;
        Navigation.Modal.LocalRotation = EncounterSpace.SquareOn;
    }

    private void OfferPanelsToCompositor()
    {
        // Each panel has its overlay canvas, switched off, before the compositor runtime is
        // configured with that panel. GetOrAdd reuses a canvas that is already there instead of
        // adding a second.
        foreach (var panel in new Node[] { Overview.Experiences, Overview.PersonCard, Navigation.Group, Navigation.Modal })
        {
            panel.GetOrAdd<OverlayCanvas>().Enabled = false;
        }

        Add(CompositorUi).ConfigureForBuild(Overview.Experiences, Overview.PersonCard, Navigation.Group, Navigation.Modal, Visibility);
    }

    /// <summary>
    /// Runs after PlacePanels and PlaceCorridor, so that the nodes already have their solved poses
    /// when they are pinned. Parents and children are pinned under separate names.
    /// </summary>
    private void PinTo(EncounterSpace encounter)
    {
        encounter.Pin("overview-root", Overview);
        encounter.Pin("overview-canvas", Overview.Sheet);
        encounter.Pin("person-panel", Overview.PersonCard);
        encounter.Pin("experience-panel", Overview.Experiences);
        encounter.Pin("navigation-cluster", Navigation);
        encounter.Pin("navigation-group", Navigation.Group);
        encounter.Pin("level1-modal", Navigation.Modal);
    }
}
