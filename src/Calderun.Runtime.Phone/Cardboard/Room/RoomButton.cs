using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Phone.Ui;
using Calderun.Runtime.Ui.Widgets;
using static Calderun.Runtime.Phone.Cardboard.CardboardKit;

namespace Calderun.Runtime.Phone.Cardboard.Room;

/// <summary>A glass button of the room, named after its English caption and operated by the gaze.</summary>
internal sealed class RoomButton : RectNode
{
    private static readonly Color PrimaryGlass = new(0.38f, 0.29f, 0.22f, 0.94f);
    private static readonly Color LitGlass = new(0.52f, 0.36f, 0.24f, 0.97f);

    private readonly Button button;
    private readonly QorvSpatialButtonVisualState visual;

    public RoomButton(GazeController gaze, Placement place, Copy caption, Action action, float size = 32, bool primary = false)
        : base(caption.English, place)
    {
        var glass = Add(new SpatialGlassPanel());
        button = Add(new Button(action));
        Label = this.AddText(Place.Anchors(0.04f, 0.04f, 0.96f, 0.96f), size, VrText, Alignment.Center, caption);
        Label.Wrap = false;
        visual = Add(new QorvSpatialButtonVisualState { Content = Label.Node.Add(new CanvasGroup()) });
        visual.ConfigureForAuthoring(
            button, glass, mediaGraphic: null, primary ? PrimaryGlass : RoomGlass, LitGlass, RoomOutline, Color.Clear, 23, OutlineWidth);
        gaze.Register(new GazeTarget(button));
    }

    public TextLabel Label { get; }

    public bool Interactable { get => button.Interactable; set => button.Interactable = value; }

    /// <summary>The two browns of the glass are hard to tell apart through a lens, so the caption shows the choice too.</summary>
    public void SetSelected(bool selected)
    {
        visual.SetSelected(selected);
        (Label.Color, Label.Bold) = (selected ? VrAccent : VrText, selected);
    }
}
