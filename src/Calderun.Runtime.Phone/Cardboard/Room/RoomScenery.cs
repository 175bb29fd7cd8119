using Calderun.Engine.Rendering;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Runtime.Ui.Overview.PersonCard;

namespace Calderun.Runtime.Phone.Cardboard.Room;

/// <summary>What the scene supplies for the cardboard room.</summary>
/// <param name="Presentation">Holds both cards, where they are to stand in the world.</param>
/// <param name="Backdrop">One eye's VR180 picture.</param>
/// <param name="QorvMark">The face of the button that leads to random play.</param>
public sealed record RoomScenery(
    Node Presentation,
    PersonCardPresenter PersonCard,
    ExperienceOverviewView WorksCard,
    Texture Backdrop,
    Texture? QorvMark,
    Vector3 PortalPosition,
    Vector3 PortalSize);
