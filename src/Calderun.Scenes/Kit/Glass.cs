using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Scenes.Kit;

/// <summary>The kinds of glass, and what text and highlights look like on each.</summary>
public sealed record GlassLook(Color Fill, Color Outline, float Radius = Metrics.CardRadius, bool IsFlat = false)
{
    /// <summary>A whole panel in the room.</summary>
    public static GlassLook Panel { get; } = new(Palette.Panel, Palette.Outline, Metrics.PanelRadius);

    /// <summary>A button or card that stands in the room by itself.</summary>
    public static GlassLook Floating { get; } = new(Palette.Panel, Palette.Outline);

    /// <summary>A button, row or card on a panel.</summary>
    public static GlassLook Card { get; } = new(Palette.Card, Palette.Hairline);

    /// <summary>The one action that a panel is there for.</summary>
    public static GlassLook Primary { get; } =
        new(Palette.Accent, Palette.AccentLight.WithAlpha(0.6f), IsFlat: true) { Ink = Palette.TextOnAccent, Accent = Color.White };

    /// <summary>A button that shows no glass until it is pointed at.</summary>
    public static GlassLook Quiet { get; } = new(Palette.Card.WithAlpha(0), Color.Clear, IsFlat: true);

    public static GlassLook Well { get; } = new(Palette.Well, Palette.Hairline, IsFlat: true);

    /// <summary>The colour of captions and icons.</summary>
    public Color Ink { get; init; } = Palette.Text;

    /// <summary>What the glass turns toward when it is pointed at or selected.</summary>
    public Color Accent { get; init; } = Palette.Accent;

    /// <summary>The same look with half-round ends.</summary>
    public GlassLook Pill => this with { Radius = float.MaxValue };
}

/// <summary>A pane of glass, by default a panel's. It stops pointers.</summary>
public class Glass : RectNode
{
    public Glass(string name, Placement? placement = null, GlassLook? look = null)
        : base(name, placement)
    {
        Look = look ?? GlassLook.Panel;
        Panel = Add(new SpatialGlassPanel());
        if (Look.IsFlat)
        {
            Panel.ApplyFlatStyle(Look.Fill, Look.Outline, Look.Radius, Metrics.Line);
        }
        else
        {
            Panel.ApplyStyle(Look.Fill, Look.Outline, Palette.Sheen, Look.Radius, Metrics.Line);
        }

        Panel.SetRaycastable(true);
    }

    public GlassLook Look { get; }

    public SpatialGlassPanel Panel { get; }

    /// <summary>Lets the glass show the state of a control on its node.</summary>
    public QorvSpatialButtonVisualState ShowStateOf(Selectable control, Graphic? media = null)
    {
        var visual = GetOrAdd<QorvSpatialButtonVisualState>();
        visual.ConfigureForAuthoring(
            control, Panel, media, Look.Fill, Look.Accent, Look.Outline, Palette.Sheen, Look.Radius, Metrics.Line, Look.IsFlat);
        return visual;
    }
}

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
