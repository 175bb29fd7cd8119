/*
 * Gives a node a styled glass panel and serves as the base of the kit's glass controls. The
 * constructor applies the look once, and ShowStateOf later passes the same look to a component
 * that restyles the panel as a control changes state.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Scenes.Kit;

/// <summary>A pane of glass, by default a panel's. It stops pointers.</summary>
public class Glass : RectNode
{
    public Glass(string name, Placement? placement = null, GlassLook? look = null)
        : base(name, placement)
    {
        Look = look ?? GlassLook.Panel;
        Panel = Add(new SpatialGlassPanel());
        // A flat look gets no sheen, and its accent matters only once ShowStateOf is called.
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
        // Calling this again reconfigures the same component, so the last control given is the one
        // shown.
        var visual = GetOrAdd<QorvSpatialButtonVisualState>();
        visual.ConfigureForAuthoring(
            control, Panel, media, Look.Fill, Look.Accent, Look.Outline, Palette.Sheen, Look.Radius, Metrics.Line, Look.IsFlat);
        return visual;
    }
}
