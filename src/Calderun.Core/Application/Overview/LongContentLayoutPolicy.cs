namespace Calderun.Core.Application.Overview;

/// <summary>How a text fits its panel.</summary>
public enum LongContentDisplayState
{
    Short,
    ExpandedInline,
    OverflowDetail,
}

/// <summary>The heights of a long text and of the panel around it.</summary>
public readonly record struct LongContentLayoutResult(
    float PreferredContentHeight, float VisibleContentHeight, float PanelHeight, LongContentDisplayState State)
{
    public bool IsOverflow => State == LongContentDisplayState.OverflowDetail;
}

/// <summary>Lets a panel grow with its text, up to a height that is comfortable to read.</summary>
public static class LongContentLayoutPolicy
{
    private const float Slack = 0.5f;

    public static LongContentLayoutResult Calculate(
        float preferredContentHeight, float minimumContentHeight, float fixedPanelHeight, float maximumComfortHeight)
    {
        var preferred = MathF.Max(0, preferredContentHeight);
        var minimum = MathF.Max(0, minimumContentHeight);
        var chrome = MathF.Max(0, fixedPanelHeight);
        var maximum = MathF.Max(minimum, maximumComfortHeight - chrome);
        var visible = Math.Clamp(preferred, minimum, maximum);
        var state = preferred > maximum + Slack ? LongContentDisplayState.OverflowDetail
            : preferred > minimum + Slack ? LongContentDisplayState.ExpandedInline
            : LongContentDisplayState.Short;
        return new(preferred, visible, chrome + visible, state);
    }
}
