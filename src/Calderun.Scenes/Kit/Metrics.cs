namespace Calderun.Scenes.Kit;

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
