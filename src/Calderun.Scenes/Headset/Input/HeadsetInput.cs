/*
 * Creates the four pointers under the rig and connects them to the router, the coordinator, the
 * cursor and the view adjustment. The router and the coordinator need each other: both exist from
 * their property initialisers, so the router can be configured with a coordinator that is itself
 * configured a moment later. The cursor and view adjustment follow, as both take the router.
 */
using Calderun.Core.Domain;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Input.Cursor;
using Calderun.Runtime.Headset.Input.Pointers;
using Calderun.Runtime.Headset.Input.Story;

namespace Calderun.Scenes.Headset.Input;

/// <summary>The viewer's four pointers, and the components that decide when they count and what they do.</summary>
public sealed class HeadsetInput : Node
{
    /// <param name="scene">With its rig, portal, home, recovery panel, start-up sequence and story already built.</param>
    public HeadsetInput(HeadsetScene scene, QorvInteractionSettings settings)
        : base("Input")
    {
        // The query yields right controller, left controller, right hand, left hand, and the array
        // fixes that order for the router. The array is also filled at once, so each pointer node
        // is created exactly once.
        QorvPointerSource[] pointers =
        [
            .. from modality in new[] { QorvInputModality.Controller, QorvInputModality.Hand }
               from hand in new[] { HandSide.Right, HandSide.Left }
               select scene.Rig.AddChild(new PointerNode(hand, modality, settings)).Source,
        ];
        // All four rays are concealed while the start-up presentation is held and shown again on
        // release. The handler acts only when the event is raised and sets no initial state.
        scene.Startup.Controller.PresentationHeldChanged +=
            held => Array.ForEach(pointers, pointer => pointer.LineVisual!.IsConcealed = held);
        AddRouter(scene, settings, pointers);
        AddCoordinator(scene);
        Add(Cursor).ConfigureForBuild(Router, scene.Rig.FocusGate, scene.Rig.Camera);
        Add(ViewAdjustment).ConfigureForAuthoring(scene.Bootstrap, scene.Rig.FocusGate, Router, scene.Story.ViewOffset);
        Add(new XrHandsGestureSource(scene.Bootstrap, scene.Rig.Camera.Node, settings));
    }

    public QorvInteractionRouter Router { get; } = new();

    public PersonActiveInteractionCoordinator Coordinator { get; } = new();

    public Media3VovuriUiRay Cursor { get; } = new();

    public Vr180ViewAdjustmentController ViewAdjustment { get; } = new();

    /// <summary>
    /// The experience panel supplies both its details and its view. The chrome's three events end
    /// in the router, so buttons and pointers ask for navigation through one place.
    /// </summary>
    private void AddRouter(HeadsetScene scene, QorvInteractionSettings settings, QorvPointerSource[] pointers)
    {
        var experiences = scene.Home.Overview.Experiences;
        Add(Router).ConfigureForAuthoring(scene.Bootstrap, settings, pointers, experiences.Details, experiences.View, Coordinator);
        Router.AttachLevel1ModalController(scene.Modal.Controller);
        Router.AttachRecoveryPanel(scene.Recovery.View);
        scene.Home.Chrome.PreviousPersonRequested += Router.RequestPreviousPerson;
        scene.Home.Chrome.NextPersonRequested += Router.RequestNextPerson;
        scene.Home.Chrome.StoryExitRequested += Router.RequestBack;
    }

    /// <summary>
    /// Runs after AddRouter and joins the home's visibility, chrome and layout publisher to the
    /// portal's presence. The encounter authority attached last is the one the home's visibility
    /// controller and publisher also received.
    /// </summary>
    private void AddCoordinator(HeadsetScene scene)
    {
        var home = scene.Home;
        Add(Coordinator).ConfigureForAuthoring(
            scene.Bootstrap, scene.Portal.Presence, home.Visibility, home.Chrome, Router, scene.Rig.FocusGate);
        Coordinator.AttachLevel1LayoutAuthorityForAuthoring(home.Publisher);
        Coordinator.AttachEncounterSpatialAuthorityForAuthoring(scene.Encounter.Authority);
    }
}
