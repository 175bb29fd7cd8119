using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;

namespace Calderun.Scenes.Kit;

/// <summary>The root of a panel in the room: a canvas measured in design pixels, which pointers can hit.</summary>
public class WorldCanvas : RectNode
{
    public WorldCanvas(string name, float width, float height, int sortingOrder = 0, float metersPerPixel = Metrics.MetersPerPixel)
        : base(name, Place.Size(width, height))
    {
        LocalScale = new Vector3(metersPerPixel);
        Canvas = Add(new Canvas { SortingOrder = sortingOrder });
        Add(new GraphicRaycaster());
    }

    public Canvas Canvas { get; }
}
