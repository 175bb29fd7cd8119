using Calderun.Core.Application.Community;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Player.Comments;

/// <summary>What the viewer can do about a comment.</summary>
public enum CommentAction
{
    Delete,
    Hide,
    Report,
    Block,
}

/// <summary>One row of the comments panel. Its labels know no markup, so what strangers wrote is shown as they wrote it.</summary>
public sealed class QuestCommunityCommentSlot : Component
{
    private readonly TextLabel author;
    private readonly TextLabel body;
    private readonly IReadOnlyDictionary<CommentAction, Button> buttons;
    private QuestCommunityComment? boundComment;

    public QuestCommunityCommentSlot(TextLabel author, TextLabel body, IReadOnlyDictionary<CommentAction, Button> buttons)
    {
        (this.author, this.body, this.buttons) = (author, body, buttons);
        foreach (var (action, button) in buttons)
        {
            button.Clicked += () => ActionRequested?.Invoke(boundComment!, action);
        }
    }

    public event Action<QuestCommunityComment, CommentAction>? ActionRequested;

    public string BoundCommentId => boundComment?.CommentId ?? "";

    /// <summary>Shows a comment, or hides the row for none.</summary>
    public void Bind(QuestCommunityComment? comment)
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
    }
}
