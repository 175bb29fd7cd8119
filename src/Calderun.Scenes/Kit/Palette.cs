using Calderun.Runtime.Ui.Overview;

namespace Calderun.Scenes.Kit;

/// <summary>Warm brown glass, cream lines and text, and one amber accent.</summary>
public static class Palette
{
    private static readonly PersonOverviewStyleProfile Style = Theme.CreateStyleProfile();

    /// <summary>Denser than the style's own, so that text stays legible before a bright room or film.</summary>
    public static Color Panel { get; } = Color.Lerp(Style.PanelFill, Color.Black, 0.25f).WithAlpha(0.95f);

    /// <summary>Buttons and rows.</summary>
    public static Color Card { get; } = Style.CardFill.WithAlpha(0.95f);

    /// <summary>What is sunk into a panel: fields and tracks.</summary>
    public static Color Well { get; } = new(0.09f, 0.075f, 0.065f, 0.6f);

    public static Color Outline { get; } = Style.PanelOutline.WithAlpha(0.55f);

    /// <summary>Dividers, and the outlines of what lies on a panel.</summary>
    public static Color Hairline { get; } = Style.PanelOutline.WithAlpha(0.22f);

    /// <summary>What glass lightens toward at its top. It has no alpha, or a band of it would cross the first line of text.</summary>
    public static Color Sheen { get; } = new(0.72f, 0.56f, 0.43f, 0);

    public static Color Accent { get; } = Style.Accent.WithAlpha(1);

    public static Color AccentLight { get; } = new(1, 0.9f, 0.74f);

    public static Color Text { get; } = Style.TextPrimary;

    public static Color TextSecondary { get; } = Style.TextSecondary;

    public static Color TextMuted { get; } = Style.TextMuted;

    public static Color TextOnAccent { get; } = new(0.17f, 0.11f, 0.07f);

    public static Color Danger { get; } = new(1, 0.6f, 0.52f);
}
