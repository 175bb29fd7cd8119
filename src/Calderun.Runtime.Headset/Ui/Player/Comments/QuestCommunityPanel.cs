/*
 * Runs the comments panel over the player: opening it pauses the story and loads the first page,
 * and closing it lets the story go on if it was playing before. The community runtime holds the
 * comments, the draft and the cursor for further loading; this class holds which page or whole
 * comment is shown. A change on either side ends in Refresh, which draws the view from both.
 * Retry, next page and the row actions run inside WhileBusyAsync, which raises the busy flag and
 * redraws before and after the request.
 */
using System.Globalization;
using System.Text;
using Calderun.Core.Application.Community;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Community;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Ui.Modal;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Release;

namespace Calderun.Runtime.Headset.Ui.Player.Comments;

/// <summary>
/// The comments on the story, three at a time; the story waits while they are open. It stands outside the panel that it
/// shows, because it also takes a guest's like or save to the sign-in page.
/// </summary>
public sealed partial class QuestCommunityPanel : Component, ICommentsPanel, IDismissiblePanel
{
    public const int CommentsPerPage = QuestCommunityFixedPagePolicy.PageSize;

    private readonly QuestCommunityRuntime community;
    private readonly QuestAccountSessionRuntime account;
    private readonly Level1ModalController modal;
    private readonly PlayerPlaybackController playback;
    private readonly PlayerUiVisibilityController visibility;
    private readonly CommentsView view;
    /// <summary>
    /// The content whose comments were last drawn. When another one arrives, RenderComments goes
    /// back to page 0.
    /// </summary>
    private string boundContentId = "";

    // What the rows show, so that they are drawn again only when that changes.
    private string slotSignature = "";

    // The comment of the page that is shown whole in place of the rows; empty while the rows are shown.
    private string wholeCommentId = "";
    private bool wasPlaying;
    private bool busy;

    public QuestCommunityPanel(
        QuestCommunityRuntime community,
        QuestAccountSessionRuntime account,
        Level1ModalController modal,
        PlayerPlaybackController playback,
        PlayerUiVisibilityController visibility,
        CommentsView view)
    {
        (this.community, this.account, this.modal) = (community, account, modal);
        (this.playback, this.visibility, this.view) = (playback, visibility, view);
        view.Close.Clicked += Close;
        view.Edit.Clicked += BeginEditing;
        view.Send.Clicked += Send;
        view.Retry.Clicked += () => Host.Forget(WhileBusyAsync(LoadFirstPageAsync));
        // Going back needs no request, because the loaded comments are kept as one list and a page
        // is a slice of it.
        view.PreviousPage.Clicked += () => TurnTo(CurrentPageIndex - 1);
        view.NextPage.Clicked += () => Host.Forget(NextPageAsync());
        view.Draft.CharacterLimit = QuestCommunityComment.MaximumBodyLength;
        // Typing goes straight to the runtime's draft. Refresh writes that draft back without
        // notifying, so the two do not call each other in a loop.
        view.Draft.TextChanged += community.UpdateDraft;
        foreach (var slot in view.Slots)
        {
            slot.ActionRequested += (comment, action) => Host.Forget(ActOnAsync(comment, action));
            slot.WholeRequested += ShowWhole;
        }
    }

    /// <summary>It stays open, though unseen, while the viewer signs in.</summary>
    public bool IsOpen { get; private set; }

    public int CurrentPageIndex { get; private set; }

    public void Open()
    {
        if (!QorvDistributionProfile.CommentsEnabled)
        {
            // Close also takes down a panel that is already open, so a build without comments
            // never leaves one standing.
            Close();
            return;
        }

        // Only the step from closed to open records whether the story played. A second Open finds
        // it already paused by the first, and would otherwise overwrite the answer with false.
        if (!IsOpen)
        {
            (IsOpen, wasPlaying) = (true, playback.IsPlayRequested);
        }

        if (playback.IsPlayRequested)
        {
            playback.TrySetPlaying(false);
        }

        // The panel can be opened again while the viewer is signing in; it must then stay unseen.
        view.Root.SetActive(!waitingForSignIn);
        visibility.NotifyInteraction();
        // Draws what is already loaded at once, without waiting for the load that starts next.
        TurnTo(0);
        Host.Forget(LoadFirstPageAsync());
    }

    public void Close()
    {
        CloseKeyboard();
        view.Root.SetActive(false);
        visibility.NotifyInteraction();
        // Reads wasPlaying before it is cleared below. The presenter also calls Close when nothing
        // is open; the flag is false then, so the story is not started.
        if (wasPlaying && Host.IsFocused)
        {
            playback.TrySetPlaying(true);
        }

        IsOpen = wasPlaying = waitingForSignIn = false;
    }

    /// <summary>
    /// Each press undoes one layer: first the keyboard, then the whole comment, then the panel.
    /// True means that the press was used up here.
    /// </summary>
    public bool TryHandleBack()
    {
        if (!IsOpen)
        {
            return false;
        }

        if (KeyboardOpen)
        {
            CloseKeyboard();
        }
        else if (wholeCommentId.Length > 0)
        {
            ShowWhole(null);
        }
        else
        {
            Close();
        }

        return true;
    }

    public void Refresh()
    {
        // While the viewer is typing, a redraw must not replace the text in the field.
        if (!view.Draft.IsFocused && !KeyboardOpen)
        {
            view.Draft.SetTextWithoutNotify(community.Draft);
        }

        view.Draw(Host.Strings, community, busy);
        RenderComments();
    }

    protected override void OnEnable()
    {
        community.Changed += Refresh;
        community.SignInRequired += HandleSignInRequired;
        account.Changed += HandleAccountChanged;
        Host.Strings.LocaleChanged += Translate;
        // Catches up with changes that were raised while this component was disabled and not
        // subscribed.
        Refresh();
    }

    protected override void OnUpdate()
    {
        FollowKeyboard();
        FollowModal();
    }

    protected override void OnDisable()
    {
        community.Changed -= Refresh;
        community.SignInRequired -= HandleSignInRequired;
        account.Changed -= HandleAccountChanged;
        Host.Strings.LocaleChanged -= Translate;
        CloseKeyboard();
    }

    /// <summary>A row's author may be a text of the interface, so the rows are drawn again in the new language.</summary>
    private void Translate(string locale)
    {
        // The signature holds no interface text, so a change of language would not alter it;
        // emptying it forces the rows to be drawn.
        slotSignature = "";
        Refresh();
    }

    private void RenderComments()
    {
        // A page maps one to one onto the slots, so with any other number of slots no rows are
        // drawn.
        if (view.Slots.Count != CommentsPerPage)
        {
            return;
        }

        var contentId = community.Community?.ContentId ?? "";
        if (contentId != boundContentId)
        {
            (boundContentId, slotSignature, CurrentPageIndex) = (contentId, "", 0);
        }

        var page = QuestCommunityFixedPagePolicy.Resolve(CurrentPageIndex, community.Comments.Count, community.NextCursor.Length > 0);
        var shown = community.Comments.Skip(page.StartIndex).Take(page.VisibleCount).ToList();
        // A whole comment that has left the page, for instance by being deleted, gives way to the
        // rows. This must come before the signature, which contains its id.
        if (!shown.Exists(comment => comment.CommentId == wholeCommentId))
        {
            wholeCommentId = "";
        }

        var signature = SlotSignatureOf(contentId, page.StartIndex, shown);
        // Keeps the index that the policy settled on, so that the next turn counts from the page
        // really shown.
        CurrentPageIndex = page.PageIndex;
        view.DrawPage(Host.Strings, community, page, busy, rows: signature != slotSignature, wholeCommentId);
        slotSignature = signature;
    }

    /// <summary>
    /// For content "c", start 3, no whole comment and one own comment "a" updated at tick 50, this
    /// gives "c|3||a:50:1". An edit shows only through a new UpdatedAt, and IsMe is included
    /// because it can differ between accounts.
    /// </summary>
    private string SlotSignatureOf(string contentId, int start, List<QuestCommunityComment> shown)
    {
        var signature = new StringBuilder(contentId).Append(CultureInfo.InvariantCulture, $"|{start}|{wholeCommentId}");
        foreach (var comment in shown)
        {
            signature.Append(CultureInfo.InvariantCulture, $"|{comment.CommentId}:{comment.UpdatedAt.UtcTicks}:{(comment.Author.IsMe ? 1 : 0)}");
        }

        return signature.ToString();
    }

    private void TurnTo(int pageIndex)
    {
        (CurrentPageIndex, wholeCommentId) = (pageIndex, "");
        Refresh();
    }

    /// <summary>
    /// Null brings the rows back.
    /// </summary>
    private void ShowWhole(QuestCommunityComment? comment)
    {
        wholeCommentId = comment?.CommentId ?? "";
        visibility.NotifyInteraction();
        Refresh();
    }

    private async Task LoadFirstPageAsync()
    {
        // Comments belong to an experience, so one that is chosen but not yet bound is bound
        // before they are loaded.
        if (community is { IsBound: false, ExperienceId: { Length: > 0 } experienceId })
        {
            await community.BindExperienceAsync(experienceId);
        }

        await community.LoadCommentsAsync(nextPage: false);
    }

    private async Task NextPageAsync()
    {
        var next = CurrentPageIndex + 1;
        await WhileBusyAsync(() => FillAsync(next));
        // Turns only after loading, so that the index is resolved against the new comments. If the
        // request throws, the present page stays.
        TurnTo(next);
    }

    private Task ActOnAsync(QuestCommunityComment comment, CommentAction action) => WhileBusyAsync(async () =>
    {
        // Only an accepted action is followed by a refill, since it may have left a gap at the end
        // of the page.
        if (await ModerateAsync(comment, action))
        {
            await FillAsync(CurrentPageIndex);
        }
    });

    /// <summary>
    /// Loads from the server until the page is full or nothing is left. A comment sent, deleted, hidden or blocked shifts every
    /// page after it, so the loaded comments may end in the middle of a page.
    /// </summary>
    private async Task FillAsync(int pageIndex)
    {
        // Starting at -1 lets the first round run even with no comments loaded. Page 1 at three
        // per page needs 6: with 4 loaded it asks again, and if that gives 5, once more. If the
        // count then stays at 5, the loop ends, although a cursor remains, rather than asking for
        // ever.
        var loaded = -1;
        while (community.NextCursor.Length > 0 && community.Comments.Count < (pageIndex + 1) * CommentsPerPage
            && community.Comments.Count > loaded)
        {
            loaded = community.Comments.Count;
            await community.LoadCommentsAsync(nextPage: true);
        }
    }

    private Task<bool> ModerateAsync(QuestCommunityComment comment, CommentAction action) => action switch
    {
        CommentAction.Delete => community.DeleteCommentAsync(comment),
        CommentAction.Report => community.ReportCommentAsync(comment, "OTHER"),
        _ => community.HideOrBlockAsync(comment, blockAuthor: action == CommentAction.Block),
    };

    private async Task WhileBusyAsync(Func<Task> request)
    {
        busy = true;
        try
        {
            Refresh();
            await request();
        }
        finally
        {
            // Runs when the request throws too, so the panel does not stay busy; the exception
            // still reaches the caller.
            busy = false;
            Refresh();
        }
    }
}
