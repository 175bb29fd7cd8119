using Calderun.Core.Application.Community;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Account.Community;
using Calderun.Runtime.Video.Compositor.Panels;

namespace Calderun.Runtime.Ui.Player.Comments;

/// <summary>What the scene authors of the comments panel, and how a community is drawn on it. The panel speaks only Chinese.</summary>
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
    public const string DraftPlaceholder = "发表评论";

    /// <param name="community">The source of all that is drawn.</param>
    /// <param name="busy">A request is under way, which the buttons must not repeat.</param>
    internal void Draw(QuestCommunityRuntime community, bool busy)
    {
        Summary.Text = community.Community is { } state ? $"{state.CommentCount} 评论  ·  {state.LikeCount} 喜欢" : "评论";
        Status.Text = StatusOf(community);
        Retry.Node.SetActive(community.LastErrorCode.Length > 0);
        Send.Interactable = Retry.Interactable = !busy;
    }

    /// <param name="community">The source of the comments.</param>
    /// <param name="page">Which of its comments are drawn.</param>
    /// <param name="busy">A request is under way, which the buttons must not repeat.</param>
    /// <param name="rows">Whether the rows are to show other comments than they do.</param>
    internal void DrawPage(QuestCommunityRuntime community, QuestCommunityFixedPage page, bool busy, bool rows)
    {
        var number = page.PageIndex + 1;
        PageStatus.Text = community.NextCursor.Length > 0 ? $"第 {number} 页" : $"第 {number} / {page.LoadedPageCount} 页";
        (PreviousPage.Interactable, NextPage.Interactable) = (!busy && page.HasPrevious, !busy && page.HasNext);
        if (rows)
        {
            foreach (var (index, slot) in Slots.Index())
            {
                slot.Bind(index < page.VisibleCount ? community.Comments[page.StartIndex + index] : null);
            }

            Root.Get<Media3VovuriCompositorPanelLayer>()?.NotifyDynamicContentChanged();
        }
    }

    private static string StatusOf(QuestCommunityRuntime community) => community switch
    {
        { State: QuestCommunityLoadState.Loading } => "正在加载…",
        { LastErrorCode: QuestCommunityRuntime.AuthRequiredCode } => "登录后可以发表评论、点赞或收藏",
        { LastErrorCode: "ACCOUNT_COMMENT_RATE_LIMITED" } => "发送过于频繁，请稍后重试",
        { LastErrorCode: "ACCOUNT_IDEMPOTENCY_CONFLICT" } => "发送状态冲突，草稿已保留",
        { LastErrorCode.Length: > 0 } => "评论加载失败，可点击重试；不影响视频播放",
        { Comments.Count: 0, Community.CommentCount: > 0 } => "暂无可显示评论",
        _ => "",
    };
}
