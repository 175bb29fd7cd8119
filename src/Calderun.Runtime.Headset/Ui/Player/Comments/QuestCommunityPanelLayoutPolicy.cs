/*
 * Turns the heights of the comment rows into a panel height, and places each band by its distance
 * from the panel's bottom edge. The bands above the list rise with the viewport, while the draft,
 * status and footer keep their distance from that edge.
 */
namespace Calderun.Runtime.Headset.Ui.Player.Comments;

/// <summary>Sizes a comments panel that grows with its first rows and scrolls the rest.</summary>
public static class QuestCommunityPanelLayoutPolicy
{
    public const int MaximumVisibleCommentRows = 5;
    public const float CollapsedPanelHeight = 328;
    public const float MaximumCommentsViewportHeight = 560;
    public const float CommentRowSpacing = 10;
    public const float CommentsVerticalPadding = 16;

    public static QuestCommunityPanelLayout Resolve(IEnumerable<float>? preferredRowHeights)
    {
        // Null counts as no rows, and a negative height as 0.
        float[] rows = [.. (preferredRowHeights ?? []).Select(height => Math.Max(0, height))];
        if (rows.Length == 0)
        {
            return new(CollapsedPanelHeight, 0, HasComments: false, ScrollEnabled: false);
        }

        // Three rows of 100 make 300 + 16 + 2 × 10 = 336, and so a panel of 664 without scrolling.
        var viewport = Math.Min(MaximumCommentsViewportHeight, StackHeight([.. rows.Take(MaximumVisibleCommentRows)]));
        // The half unit keeps float rounding from turning scrolling on when everything fits.
        return new(viewport + CollapsedPanelHeight, viewport, HasComments: true, ScrollEnabled: StackHeight(rows) > viewport + 0.5f);
    }

    private static float StackHeight(float[] rows) => rows.Sum() + CommentsVerticalPadding + CommentRowSpacing * (rows.Length - 1);
}

/// <summary>A comments panel's height and the centres of its bands, measured upwards from the panel's centre.</summary>
public readonly record struct QuestCommunityPanelLayout(
    float PanelHeight, float CommentsViewportHeight, bool HasComments, bool ScrollEnabled)
{
    public float HeadingCenterY => Bottom + 290 + CommentsViewportHeight;

    public float SummaryCenterY => Bottom + 237 + CommentsViewportHeight;

    /// <summary>
    /// The list starts 210 above the bottom edge. With a viewport of 336 the centre is -332 + 210 +
    /// 168 = 46.
    /// </summary>
    public float CommentsCenterY => Bottom + 210 + CommentsViewportHeight / 2;

    public float DraftCenterY => Bottom + 158;

    public float StatusCenterY => Bottom + 99;

    public float FooterCenterY => Bottom + 47;

    private float Bottom => -PanelHeight / 2;
}
