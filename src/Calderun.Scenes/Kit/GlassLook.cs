namespace Calderun.Scenes.Kit;

/// <summary>The kinds of glass, and what text and highlights look like on each.</summary>
public sealed record GlassLook(Color Fill, Color Outline, float Radius = Metrics.CardRadius, bool IsFlat = false)
{
    /// <summary>A whole panel in the room.</summary>
    public static GlassLook Panel { get; } = new(Palette.Panel, Palette.Outline, Metrics.PanelRadius);

    /// <summary>A panel through which nothing may show.</summary>
    public static GlassLook Opaque { get; } = Panel with { Fill = Palette.Panel.WithAlpha(1) };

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
