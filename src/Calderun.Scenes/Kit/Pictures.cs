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

/// <summary>A ring of dots that fade behind the first. Whoever shows it turns it.</summary>
public sealed class Spinner : RectNode
{
    private const int Dots = 10;
    private const float Radius = 36;
    private const float DotSize = 13;

    public Spinner(string name)
        : base(name, Place.Size(2 * Radius, 2 * Radius))
    {
        for (var dot = 0; dot < Dots; dot++)
        {
            var behind = (float)dot / Dots;
            var (sin, cos) = MathF.SinCos(behind * MathF.Tau);
            Add(new RectNode("Dot", Place.Center(Radius * cos, Radius * sin, DotSize, DotSize))
            {
                new Image(Palette.Accent.WithAlpha(1 - behind)) { CornerRadius = DotSize / 2, RaycastTarget = false },
            });
        }
    }
}
