using Calderun.Engine.Rendering;
using Calderun.Engine.Storage;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Cardboard.Room;
using Calderun.Scenes.Headset.Overview;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Phone;

/// <summary>The cardboard room's scenery: the headset's two cards, turned toward the viewer on either side of the portal.</summary>
internal sealed class CardboardRoom : RectNode
{
    // In design pixels. Any further and the text is too small for a phone behind lenses; any nearer and the cards leave the view.
    private const float CardDistance = 1400;

    private static readonly Vector3 PortalPosition = new(0, 0.07f, 1.1f);
    private static readonly Vector3 PortalSize = new(0.66f, 0.86f, 1);
    private static readonly DecodedImage LivingRoom = ReadPicture("LivingRoom");
    private static readonly DecodedImage Mark = ReadPicture("QorvMark");

    public CardboardRoom()
        : base("Room Cards", Place.Size())
    {
        var style = Theme.CreateStyleProfile();

        // Without its play button the spotlight can be shorter, which shows more of the films below it.
        style.SpotlightSize -= new Vector2(0, Metrics.ButtonHeight);
        LocalScale = new Vector3(Metrics.MetersPerPixel);
        SetActive(false);
        Scenery = new RoomScenery(
            Presentation: this,
            Stand(new PersonCardPanel(style), degreesRight: -29.5f, height: 20).Presenter,
            Stand(new ExperiencePanel(style), degreesRight: 34.5f, height: -90).View,
            LivingRoom.ToTexture("Living room"),
            Mark.ToTexture("QORV mark"),
            PortalPosition,
            PortalSize);
    }

    public RoomScenery Scenery { get; }

    private static DecodedImage ReadPicture(string name)
    {
        var file = new TextResources([typeof(CardboardRoom).Assembly]).FindBytes($"Pictures/{name}");
        return ImageDecoder.TryDecode(file, out var picture) ? picture : throw new InvalidDataException($"The picture {name} is damaged.");
    }

    private T Stand<T>(T card, float degreesRight, float height)
        where T : RectNode
    {
        // On a canvas of its own, a change on one card redraws only that one.
        AddChild(card).Add(new Canvas());
        card.LocalRotation = Quaternion.Euler(0, degreesRight, 0);
        card.LocalPosition = card.LocalRotation * new Vector3(0, height, CardDistance);
        return card;
    }
}
