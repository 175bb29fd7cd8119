using Calderun.Runtime.Ui.Overview;

namespace Calderun.Scenes.Kit;

/// <summary>The style that the application ships with.</summary>
public static class Theme
{
    public static PersonOverviewStyleProfile CreateStyleProfile()
    {
        var style = new PersonOverviewStyleProfile();
        style.ApplyQorvPresenceGlassV026Defaults();

        // At the preset's width the experience panel would reach 80 degrees to the right.
        style.RightPanelSize = new Vector2(880, 1050);

        // Level with the person card, its top corner stays in view.
        style.RightPanelPosition = style.RightPanelPosition with { Y = style.LeftPanelPosition.Y };

        // Room for the back button under two lines of description.
        style.SpotlightSize = style.SpotlightSize with { Y = 764 };

        // Three cards are as wide as the spotlight, and their first row shows whole beneath it.
        style.SmallCardSize = new Vector2((style.SpotlightSize.X - 2 * style.ExperienceGap) / 3, 208);
        style.SpotlightToGridGap = style.ExperienceGap;
        return style;
    }
}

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

/// <summary>The distances and sizes that panels are built from, in design pixels: millimetres on a panel 1.2 m away.</summary>
public static class Metrics
{
    public const float MetersPerPixel = 0.001f;

    public const float GapSmall = 12;
    public const float Gap = 20;
    public const float GapLarge = 32;

    /// <summary>Between a panel's edge and its content.</summary>
    public const float Margin = 38;

    public const float PanelRadius = 36;
    public const float CardRadius = 22;
    public const float PictureRadius = 14;
    public const float Line = 2;

    public const float ButtonHeight = 72;
    public const float RowHeight = 84;
    public const float IconSize = 34;
    public const float IconStroke = 3;

    /// <summary>The strip at the right of a scroll list that its content leaves to the scrollbar.</summary>
    public const float ScrollbarGutter = 28;
}
