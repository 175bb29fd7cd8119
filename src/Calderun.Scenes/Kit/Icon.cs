using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Scenes.Kit;

/// <summary>A vector icon, by default of the usual size and in the colour of text.</summary>
public sealed class Icon : RectNode
{
    public Icon(string name, QorvIconKind kind, Placement? placement = null, Color? color = null, float stroke = Metrics.IconStroke)
        : base(name, placement ?? Place.Size(Metrics.IconSize, Metrics.IconSize))
    {
        Graphic = Add(new SpatialVectorIcon());
        Graphic.Configure(kind, color ?? Palette.Text, stroke);
    }

    public SpatialVectorIcon Graphic { get; }
}
