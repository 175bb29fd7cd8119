using Calderun.Engine.Ui;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>
/// Where a scrolling body of text may end above the button below it, so that at rest its edge shows no line cut in half: a
/// half line against a button reads as text hidden behind it.
/// </summary>
public static class WholeLines
{
    /// <summary>The height, at most <paramref name="room"/>, of a body whose bottom edge cuts through none of its texts' lines.</summary>
    /// <param name="room">The most that the body may take below its top edge.</param>
    /// <param name="texts">The body's texts, each with how far its top edge lies below the body's top while the body is at rest.</param>
    public static float Fit(float room, params ReadOnlySpan<(TextLabel Text, float Top)> texts)
    {
        var fitted = MathF.Max(0, room);
        foreach (var (text, top) in texts)
        {
            if (!string.IsNullOrWhiteSpace(text.Text) && top < fitted)
            {
                fitted = top + text.DepthOfWholeLines(fitted - top);
            }
        }

        return MathF.Max(0, fitted);
    }
}
