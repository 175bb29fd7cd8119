/*
 * Calculates the spotlight card's vertical layout from plain numbers, without touching nodes or
 * keeping state. CalculateFixed serves a panel of given height: it leaves the text heights whole
 * and reports whether they overflow. Calculate lets the panel grow up to a maximum and shortens
 * the texts beyond that, with ActionTop giving the matching place for the button. The smaller
 * helpers turn a panel height into the tops and heights that the card's layout uses.
 */
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Ui.Overview.Experiences;

/// <summary>The room that the spotlight card gives to its description.</summary>
public sealed record SpotlightLayoutResult(
    float PanelHeight, float VisibleDescriptionHeight, float ChineseHeight, float EnglishHeight, bool IsOverflow);

/// <summary>The spotlight card's measurements, in design pixels down from its top edge.</summary>
public static class SpotlightLayoutPolicy
{
    public const float ThumbnailTop = 16;
    public const float ThumbnailHeight = 387;
    public const float TitleTop = 421;
    public const float TitleHeight = 46;
    public const float MetadataTop = 475;
    public const float MetadataHeight = 34;
    public const float SeparatorTop = 519;
    public const float SeparatorHeight = 3;

    public const float DescriptionTop = 533;
    public const float LanguageGap = 18;
    public const float MinimumLanguageExcerpt = 70;
    public const float DescriptionToOverflowGap = 8;
    public const float OverflowHeight = 32;
    public const float DescriptionToActionGap = 16;

    public const float BodyTop = 16;
    public const float BodyLeft = 16;
    public const float BodyScrollWidth = 688;
    public const float BodyVisualWidth = 660;
    public const float BodyInset = 8;
    public const float BodyTextLeft = 32;
    public const float BodyTextWidth = 612;
    public const float BodyToActionGap = 16;
    public const float BackToDescriptionGap = 12;
    public const float BackActionHeight = 48;

    public const float ActionLeft = 24;
    public const float ActionWidth = 672;
    public const float ActionHeight = 56;
    public const float BottomPadding = 20;
    /// <summary>
    /// 533 + 16 + 56 + 20 = 625: the panel's height apart from the description.
    /// </summary>
    public const float FixedChromeHeight = DescriptionTop + DescriptionToActionGap + ActionHeight + BottomPadding;

    private const float OverflowReserve = DescriptionToOverflowGap + OverflowHeight;

    /// <summary>
    /// Measured from the bottom: 800 - 20 - 56 = 724. Panels lower than 609 stop at 533, so the row
    /// doesn't rise above the description's top.
    /// </summary>
    public static float FixedActionTop(float panelHeight) => MathF.Max(DescriptionTop, panelHeight - BottomPadding - ActionHeight);

    public static float BodyViewportHeight(float panelHeight) => FixedActionTop(panelHeight) - BodyToActionGap - BodyTop;

    /// <summary>
    /// For a panel 800 high: 724 - 16 - 533 = 175.
    /// </summary>
    public static float DescriptionViewportHeight(float panelHeight) =>
        MathF.Max(0, FixedActionTop(panelHeight) - DescriptionToActionGap - DescriptionTop);

    public static float BodyLocalTop(float topInPanel) => MathF.Max(0, topInPanel - BodyTop);

    public static float GapBetween(float chineseHeight, float englishHeight) => chineseHeight > 0 && englishHeight > 0 ? LanguageGap : 0;

    public static SpotlightLayoutResult CalculateFixed(float chinesePreferred, float englishPreferred, float fixedPanelHeight)
    {
        var (chinese, english) = (MathF.Max(0, chinesePreferred), MathF.Max(0, englishPreferred));
        var visible = DescriptionViewportHeight(fixedPanelHeight);
        // The tolerance keeps a tiny excess in the measured heights from counting as overflow.
        var overflows = chinese + english + GapBetween(chinese, english) > visible + QorvBoundedScrollView.OverflowTolerance;
        return new(MathF.Max(0, fixedPanelHeight), visible, chinese, english, overflows);
    }

    /// <summary>Fits the description into a panel that may grow, shortening both languages when it cannot grow enough.</summary>
    public static SpotlightLayoutResult Calculate(
        float chinesePreferred, float englishPreferred, float minimumDescriptionHeight, float maximumPanelHeight)
    {
        var (chinese, english) = (MathF.Max(0, chinesePreferred), MathF.Max(0, englishPreferred));
        var gap = GapBetween(chinese, english);
        // At least 2 * 70 + 18 = 158, so that both languages can show their shortest excerpt with
        // the gap between them.
        var minimum = MathF.Max(minimumDescriptionHeight, 2 * MinimumLanguageExcerpt + LanguageGap);
        var needed = MathF.Max(chinese + english + gap, minimum);
        var overflows = maximumPanelHeight < needed + FixedChromeHeight;
        var chrome = FixedChromeHeight + (overflows ? OverflowReserve : 0);
        // Heights of 300 and 200 need 518. A maximum of 1000 is less than 518 + 625, so the chrome
        // becomes 665 and 335 stays visible. The minimum wins over the maximum: at 700 the
        // remaining 35 is raised to 158, for a panel of 823. The bounds can't cross, because
        // needed is at least minimum.
        var visible = Math.Clamp(maximumPanelHeight - chrome, minimum, needed);
        (chinese, english) = overflows ? Share(visible - gap, chinese, english) : (chinese, english);
        return new(visible + chrome, visible, chinese, english, overflows);
    }

    /// <summary>
    /// In the example of 1000 this is 533 + 335 + 40 + 16 = 924, leaving exactly 76 for the button
    /// and the bottom padding.
    /// </summary>
    public static float ActionTop(SpotlightLayoutResult layout) =>
        DescriptionTop + layout.VisibleDescriptionHeight + (layout.IsOverflow ? OverflowReserve : 0) + DescriptionToActionGap;

    private static (float Chinese, float English) Share(float room, float chinese, float english)
    {
        // A single language gets the whole room, as there is nothing to divide.
        if (chinese == 0 || english == 0)
        {
            return chinese == 0 ? (0, room) : (room, 0);
        }

        // In proportion to the wanted heights: 300 and 200 in a room of 317 get 190.2 and 126.8.
        // With 20 and 600 the first share would be about 10, so it is raised to 70 and the other
        // gets 247. Calculate passes at least 158 - 18 = 140 here, so the bounds stay in order.
        var share = Math.Clamp(chinese / MathF.Max(chinese + english, 1) * room, MinimumLanguageExcerpt, room - MinimumLanguageExcerpt);
        return (share, room - share);
    }
}
