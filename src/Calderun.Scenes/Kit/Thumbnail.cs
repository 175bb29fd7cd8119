using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Scenes.Kit;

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
