using Calderun.Engine.Ui;

namespace Calderun.Scenes.Kit;

/// <summary>A thin line; by default, one across a column.</summary>
public sealed class Divider : RectNode
{
    public Divider(string name = "Divider", Placement? placement = null)
        : base(name, placement ?? Place.Size(height: Metrics.Line)) => Add(new Image(Palette.Hairline) { RaycastTarget = false });
}
