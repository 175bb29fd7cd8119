using Calderun.Core.Application.Community;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Account.Community;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Player.Comments;

/// <summary>What the scene authors of the comments panel, and how a community is drawn on it in the viewer's language.</summary>
public sealed record CommentsView(
    Node Root,
    IReadOnlyList<QuestCommunityCommentSlot> Slots,
    TextLabel Summary,
    TextLabel Status,
    TextLabel PageStatus,
    InputField Draft,
    Button Close,
    Button Edit,
    Button Send,
    Button Retry,
    Button PreviousPage,
    Button NextPage)
{
    public static readonly (string English, string Chinese) DraftPlaceholder = ("Write a comment", "发表评论");

    /// <param name="strings">The language to draw in.</param>
    /// <param name="community">The source of all that is drawn.</param>
    /// <param name="busy">A request is under way, which the buttons must not repeat.</param>
    internal void Draw(QorvLocalizationRuntime strings, QuestCommunityRuntime community, bool busy)
    {
        Summary.Text = community.Community is { } state ? SummaryOf(strings, state) : strings.Get(QorvUiKey.PlayerComment);
        Status.Text = StatusOf(strings, community);
        Retry.Node.SetActive(community.LastErrorCode.Length > 0);
        Send.Interactable = Retry.Interactable = !busy;
    }

    /// <param name="strings">The language to draw in.</param>
    /// <param name="community">The source of the comments.</param>
    /// <param name="page">Which of its comments are drawn.</param>
    /// <param name="busy">A request is under way, which the buttons must not repeat.</param>
    /// <param name="rows">Whether the rows are to show other comments than they do.</param>
    /// <param name="whole">The id of the comment of the page that is shown whole, in place of the rows; empty for none.</param>
    internal void DrawPage(
        QorvLocalizationRuntime strings,
        QuestCommunityRuntime community,
        QuestCommunityFixedPage page,
        bool busy,
        bool rows,
        string whole)
    {
        var number = page.PageIndex + 1;
        PageStatus.Text = community.NextCursor.Length > 0
            ? strings.Pick($"Page {number}", $"第 {number} 页")
            : strings.Pick($"Page {number} of {page.LoadedPageCount}", $"第 {number} / {page.LoadedPageCount} 页");
        (PreviousPage.Interactable, NextPage.Interactable) = (!busy && page.HasPrevious, !busy && page.HasNext);
        if (rows)
        {
            foreach (var (index, slot) in Slots.Index())
            {
                var comment = index < page.VisibleCount ? community.Comments[page.StartIndex + index] : null;
                var isWhole = comment?.CommentId == whole;
                slot.Bind(whole.Length == 0 || isWhole ? comment : null, isWhole);
            }

            Root.Get<Media3VovuriCompositorPanelLayer>()?.NotifyDynamicContentChanged();
        }
    }

    private static string SummaryOf(QorvLocalizationRuntime strings, QuestCommunityState state) => strings.Pick(
        $"{Counted(state.CommentCount, "comment", "comments")}  ·  {Counted(state.LikeCount, "like", "likes")}",
        $"{state.CommentCount} 评论  ·  {state.LikeCount} 喜欢");

    private static string Counted(int count, string one, string many) => $"{count} {(count == 1 ? one : many)}";

    private static string StatusOf(QorvLocalizationRuntime strings, QuestCommunityRuntime community) => community switch
    {
        { State: QuestCommunityLoadState.Loading } => strings.Pick("Loading…", "正在加载…"),
        { LastErrorCode: QuestCommunityRuntime.AuthRequiredCode } => strings.Pick("Sign in to comment, like or save", "登录后可以发表评论、点赞或收藏"),
        { LastErrorCode: "ACCOUNT_COMMENT_RATE_LIMITED" } => strings.Pick("Sending too often. Try again later.", "发送过于频繁，请稍后重试"),
        { LastErrorCode: "ACCOUNT_WRITE_RATE_LIMITED" } =>
            strings.Pick("Too many changes in a short time. Try again in a moment.", "操作过于频繁，请稍后重试"),
        { LastErrorCode: "ACCOUNT_IDEMPOTENCY_CONFLICT" } =>
            strings.Pick("The comment clashed with an earlier send. Your draft is kept.", "发送状态冲突，草稿已保留"),
        { LastErrorCode.Length: > 0 } =>
            strings.Pick("Comments couldn't be loaded. Tap Retry; playback isn't affected.", "评论加载失败，可点击重试；不影响视频播放"),
        { Comments.Count: 0, Community.CommentCount: > 0 } => strings.Pick("No comments to show", "暂无可显示评论"),
        _ => "",
    };
}
