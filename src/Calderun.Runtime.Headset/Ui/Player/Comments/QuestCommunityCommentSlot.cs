using Calderun.Core.Application.Community;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Player.Comments;

/// <summary>What the viewer can do about a comment.</summary>
public enum CommentAction
{
    Delete,
    Hide,
    Report,
    Block,
}

/// <summary>
/// One row of the comments panel. Its labels know no markup, so what strangers wrote is shown as they wrote it. A comment too long
/// for the row can be read whole: the row then takes the room of all the rows, and its text scrolls.
/// </summary>
public sealed class QuestCommunityCommentSlot : Component
{
    private readonly TextLabel author;
    private readonly TextLabel body;
    private readonly QorvBoundedScrollView text;
    private readonly IReadOnlyDictionary<CommentAction, Button> buttons;
    private readonly Button more;
    private readonly Button less;
    private readonly int rowLines;
    private float? rowHeight;
    private (float Content, float Viewport) fitted;
    private bool showsWhole;
    private bool endsOnWholeLine;
    private QuestCommunityComment? boundComment;

    /// <param name="author">The author's name.</param>
    /// <param name="text">The scroll view of the body, whose content is sized to the body as it is shown.</param>
    /// <param name="body">The comment, cut at the number of lines that the row shows.</param>
    /// <param name="buttons">What the viewer can do about the comment.</param>
    /// <param name="more">Asks for the whole comment, shown while it is cut.</param>
    /// <param name="less">Goes back to the rows, shown while the comment is whole.</param>
    public QuestCommunityCommentSlot(
        TextLabel author,
        QorvBoundedScrollView text,
        TextLabel body,
        IReadOnlyDictionary<CommentAction, Button> buttons,
        Button more,
        Button less)
    {
        (this.author, this.text, this.body, this.buttons, this.more, this.less) = (author, text, body, buttons, more, less);
        rowLines = body.MaxLines;
        foreach (var (action, button) in buttons)
        {
            button.Clicked += () => ActionRequested?.Invoke(boundComment!, action);
        }

        more.Clicked += () => WholeRequested?.Invoke(boundComment);
        less.Clicked += () => WholeRequested?.Invoke(null);
    }

    public event Action<QuestCommunityComment, CommentAction>? ActionRequested;

    /// <summary>The comment to be shown whole, or none to go back to the rows.</summary>
    public event Action<QuestCommunityComment?>? WholeRequested;

    public string BoundCommentId => boundComment?.CommentId ?? "";

    private RectNode Row => (RectNode)Node;

    /// <summary>Shows a comment, in its row or whole, or hides the row for none.</summary>
    public void Bind(QuestCommunityComment? comment, bool whole = false)
    {
        Node.SetActive(comment is not null);
        boundComment = comment;
        author.Text = string.IsNullOrWhiteSpace(comment?.Author.DisplayName)
            ? Host.Strings.Pick("QORV user", "QORV 用户")
            : comment.Author.DisplayName;
        body.Text = comment?.Body ?? "";
        foreach (var (action, button) in buttons)
        {
            button.Node.SetActive(comment?.Author.IsMe == (action == CommentAction.Delete));
        }

        // The height that the scene gave the row, before the row first took all the room.
        rowHeight ??= Row.SizeDelta.Y;
        showsWhole = whole && comment is not null;
        body.MaxLines = showsWhole ? QorvBoundedScrollView.UnlimitedVisibleLines : rowLines;
        Row.SizeDelta = Row.SizeDelta with { Y = showsWhole ? 0 : rowHeight.Value };
        Node.GetOrAdd<LayoutElement>().Flexible = showsWhole ? 1 : 0;
        more.Node.SetActive(false);
        less.Node.SetActive(showsWhole);
        TakeAllRoom();
    }

    // Whether the text is cut, and how far it reaches, are known once it is laid out, which is after every update of the frame.
    protected override void OnBeforeRender()
    {
        more.Node.SetActive(!showsWhole && body.Layout.IsTruncated);
        if (showsWhole && !endsOnWholeLine && text.ViewportHeight > 0)
        {
            EndOnWholeLine();
        }

        if ((text.ContentHeight, text.ViewportHeight) != fitted)
        {
            fitted = (text.ContentHeight, text.ViewportHeight);
            text.RefreshOverflow(resetToTop: false);
        }
    }

    /// <summary>The text takes what the row leaves it, until it is known where in that its lines end.</summary>
    private void TakeAllRoom()
    {
        var area = text.RectNode;
        area.SizeDelta = area.SizeDelta with { Y = 0 };
        area.GetOrAdd<LayoutElement>().Flexible = 1;
        endsOnWholeLine = false;
        text.ResetToTop();
    }

    /// <summary>At rest the whole text ends on a whole line: half a line at the row's edge reads as text that is missing.</summary>
    private void EndOnWholeLine()
    {
        var area = text.RectNode;
        area.SizeDelta = area.SizeDelta with { Y = WholeLines.Fit(text.ViewportHeight, (body, 0)) };
        area.GetOrAdd<LayoutElement>().Flexible = 0;
        endsOnWholeLine = true;
    }
}
