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

/// <summary>A slot for a cover or an avatar, with rounded corners.</summary>
public sealed class Thumbnail : RectNode
{
    /// <summary>As a radius, it makes a square thumbnail a circle.</summary>
    public const float Round = float.MaxValue;

    public Thumbnail(string name, Placement? placement = null, float radius = Metrics.PictureRadius, int variant = 0)
        : base(name, placement)
    {
        Add(new RoundMask(radius));
        Picture = Add(new SpatialPlaceholderThumbnail());
        Picture.ApplyVariant(variant, Palette.Accent);
    }

    public SpatialPlaceholderThumbnail Picture { get; }
}

/// <summary>A thin line; by default, one across a column.</summary>
public sealed class Divider : RectNode
{
    public Divider(string name = "Divider", Placement? placement = null)
        : base(name, placement ?? Place.Size(height: Metrics.Line)) => Add(new Image(Palette.Hairline) { RaycastTarget = false });
}
