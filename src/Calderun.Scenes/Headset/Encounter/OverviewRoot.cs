using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Runtime.Ui.Overview;
using Calderun.Scenes.Headset.Overview;

namespace Calderun.Scenes.Headset.Encounter;

/// <summary>The panels on either side of the person, which come and go together.</summary>
public sealed class OverviewRoot : Node
{
    public OverviewRoot(PersonOverviewStyleProfile style)
        : base("Person Overview")
    {
        Sheet = AddChild(new RectNode("Overview Canvas", Place.Size()));
        (Sheet.LocalScale, Sheet.LocalRotation) = (new Vector3(style.CanvasScale), Quaternion.Euler(0, style.CanvasFacingYaw, 0));
        PersonCard = Sheet.AddChild(OnOwnCanvas(new PersonCardPanel(style)));
        var detailFloat = Sheet.AddChild(OnOwnCanvas(new DetailFloatPanel(style), sortingOrder: 5));
        Experiences = Sheet.AddChild(OnOwnCanvas(new ExperiencePanel(style, detailFloat)));
    }

    /// <summary>The space of design pixels that the panels stand in.</summary>
    public RectNode Sheet { get; }

    public PersonCardPanel PersonCard { get; }

    public ExperiencePanel Experiences { get; }

    // A change on one panel then redraws only that one.
    private static T OnOwnCanvas<T>(T panel, int sortingOrder = 0)
        where T : RectNode
    {
        panel.GetOrAdd<Canvas>().SortingOrder = sortingOrder;
        panel.GetOrAdd<GraphicRaycaster>();
        return panel;
    }
}
