/*
 * Keeps the comment list, its cursor, the draft and the shown count in step with the community
 * endpoints. An operation captures the context before it awaits, and its result is applied only if
 * that context is still current, so an answer for content the viewer has left cannot alter what is
 * shown now. Posting and moderating end in CompleteWrite or FailWrite; deleting, hiding, blocking
 * and reporting share ModerateAsync and differ in the request and in which listed comments they
 * remove. The development fixture takes the same paths without sending requests.
 */
using Calderun.Core.Application.Community;
using Calderun.Core.Contracts.Community;

namespace Calderun.Runtime.Account.Community;

// Reading, writing and being rid of comments. An operation that answers with a flag gives true only when the change was made.
public sealed partial class QuestCommunityRuntime
{
    /// <summary>
    /// The content id, text and idempotency key of a comment not yet known to be posted. It must be
    /// dropped once the text changes, or the old key would go out with new words.
    /// </summary>
    private QuestPendingComment? pendingComment;

    private delegate Task CommentRequest(QuestCommunityApiClient api, string contentId, string accessToken, CancellationToken token);

    public string Draft { get; private set; } = "";

    /// <summary>Replaces the list with the first page, or appends the next one.</summary>
    public async Task LoadCommentsAsync(bool nextPage)
    {
        // With comments off, the unsent draft and its key go along with the list.
        if (!CommentsEnabled)
        {
            comments.Clear();
            (NextCursor, Draft, pendingComment) = ("", "", null);
            Announce();
            return;
        }

        // An empty cursor means that no further page is known, so asking for the next one does
        // nothing.
        if (!IsBound || Api is not { } api || (nextPage && NextCursor.Length == 0))
        {
            return;
        }

        if (IsDevelopmentFixture)
        {
            ShowFixtureComment();
            return;
        }

        // Taken before the first await, so the request keeps the context, token and cursor it
        // began with even if the viewer moves on meanwhile.
        var (context, token, cursor) = (CaptureContext(), RequestToken, nextPage ? NextCursor : "");
        try
        {
            var accessToken = await GetOptionalTokenAsync(token);
            var page = await api.GetCommentsAsync(context.ContentId, cursor, QuestCommunityFixedPagePolicy.PageSize, accessToken, token);
            if (IsCurrent(context))
            {
                ShowPage(page, append: nextPage);
            }
        }
        catch (Exception error)
        {
            ReportFailure(error, context);
        }
    }

    /// <summary>Whether the caller may open the editor. A guest is asked to sign in, and the draft waits for them.</summary>
    public bool BeginComment(string? draft)
    {
        if (!CommentsEnabled)
        {
            return false;
        }

        // Stored before the account check, which may send a guest off to sign in.
        Draft = draft ?? "";
        return EnsureWritable(QuestCommunityPendingAction.Comment);
    }

    public void UpdateDraft(string? text)
    {
        Draft = text ?? "";
        // Compared after trimming: with "hello" pending, typing "hello " keeps the key, while
        // "hello!" drops it.
        if (pendingComment?.Body != Draft.Trim())
        {
            pendingComment = null;
        }

        Changed?.Invoke();
    }

    /// <summary>A failure keeps the text and its key, so that sending it again cannot post it twice.</summary>
    public async Task<bool> SubmitCommentAsync(string? body)
    {
        // The order matters: the draft is normalized and stored before a guest is asked to sign
        // in, and a body that is refused never leads to that request.
        if (!CommentsEnabled || Community is not { } shown || Api is not { } api
            || !TryTakeDraft(body) || !EnsureWritable(QuestCommunityPendingAction.Comment))
        {
            return false;
        }

        PendingAction = QuestCommunityPendingAction.Comment;
        // A new key is made when nothing is pending or when the content or text differs; an
        // unchanged retry reuses the old one.
        if (pendingComment?.ContentId != shown.ContentId || pendingComment.Body != Draft)
        {
            pendingComment = new(shown.ContentId, Draft, QuestCommunityIdempotency.Create("comment"));
        }

        // The request needs its own copy, since UpdateDraft may clear the field while it is under
        // way.
        var (context, pending) = (CaptureContext(), pendingComment);
        try
        {
            var posted = IsDevelopmentFixture
                ? CommunityFixture.OwnComment(Draft, Host.Clock.GetUtcNow())
                : await SendAuthenticatedAsync((accessToken, token) => api.CreateCommentAsync(pending, accessToken, token), RequestToken);
            return CompleteWrite(context, () => ShowPosted(posted));
        }
        catch (Exception error)
        {
            return FailWrite(context, error, QuestCommunityPendingAction.Comment);
        }
    }

    /// <summary>
    /// A null comment and one by somebody else both fail the pattern and give false with no
    /// request.
    /// </summary>
    public async Task<bool> DeleteCommentAsync(QuestCommunityComment? comment) => comment is { Author.IsMe: true } && await ModerateAsync(
        (api, contentId, accessToken, token) => api.DeleteCommentAsync(contentId, comment.CommentId, accessToken, token),
        removed: listed => listed.CommentId == comment.CommentId);

    /// <summary>
    /// Hiding takes this comment from the list; blocking takes every listed comment of its author, and the count is asked for
    /// again, since the author may have more among those not loaded yet.
    /// </summary>
    public async Task<bool> HideOrBlockAsync(QuestCommunityComment? comment, bool blockAuthor)
    {
        if (comment is null)
        {
            return false;
        }

        if (!blockAuthor)
        {
            return await ModerateAsync(
                (api, contentId, accessToken, token) =>
                    api.HideCommentAsync(contentId, comment.CommentId, hidden: true, accessToken, token),
                removed: listed => listed.CommentId == comment.CommentId);
        }

        var author = comment.Author.AccountId;
        if (!await ModerateAsync(
            (api, _, accessToken, token) => api.BlockAccountAsync(author, blocked: true, accessToken, token),
            removed: listed => listed.Author.AccountId == author))
        {
            return false;
        }

        // A failed recount is reported but does not change the result, because the block itself
        // has succeeded.
        await RecountAsync();
        return true;
    }

    public async Task<bool> ReportCommentAsync(QuestCommunityComment? comment, string category)
    {
        // Made outside the lambda, so a repeat of the request within this call carries the same
        // key; a new call gets a new one.
        var key = QuestCommunityIdempotency.Create("report");
        return comment is not null && await ModerateAsync(
            (api, contentId, accessToken, token) =>
                api.ReportCommentAsync(contentId, comment.CommentId, category, "", key, accessToken, token),
            removed: _ => false);
    }

    /// <summary>
    /// Sends the request, then removes the listed comments that match. It passes None as the
    /// action, so a guest is asked to sign in with nothing new to resume, and an action already
    /// pending is left alone.
    /// </summary>
    private async Task<bool> ModerateAsync(CommentRequest request, Predicate<QuestCommunityComment> removed)
    {
        if (!CommentsEnabled || !IsBound || Api is not { } api || !EnsureWritable(QuestCommunityPendingAction.None))
        {
            return false;
        }

        var context = CaptureContext();
        // Service errors and cancellation become a false result; other exceptions, such as a
        // refused argument, go on to the caller.
        try
        {
            if (!IsDevelopmentFixture)
            {
                await SendAuthenticatedAsync((accessToken, token) => request(api, context.ContentId, accessToken, token), RequestToken);
            }

            return CompleteWrite(context, () => Remove(removed));
        }
        catch (Exception error) when (error is QuestCommunityApiException or OperationCanceledException)
        {
            return FailWrite(context, error, QuestCommunityPendingAction.None);
        }
    }

    /// <summary>
    /// If the context has changed, nothing is applied and the result is false, even though the
    /// server may have carried out the write.
    /// </summary>
    private bool CompleteWrite(QuestCommunityRequestContext context, Action apply)
    {
        if (!IsCurrent(context))
        {
            return false;
        }

        apply();
        Announce();
        return true;
    }

    private bool FailWrite(QuestCommunityRequestContext context, Exception error, QuestCommunityPendingAction action)
    {
        // A refused token may have ended the session, and the context with it; the viewer is still to be told.
        if (IsUnauthorized(error))
        {
            RequireSignIn(action);
        }
        else
        {
            ReportFailure(error, context);
        }

        return false;
    }

    private bool TryTakeDraft(string? body)
    {
        try
        {
            // Assigned only when NormalizeBody returns, so a refused body leaves the earlier draft
            // in place.
            Draft = QuestPendingComment.NormalizeBody(body);
            return true;
        }
        catch (ArgumentException)
        {
            Announce(InvalidRequestCode);
            return false;
        }
    }

    private void ShowFixtureComment()
    {
        // Filled only when empty, so loading again keeps comments posted in the fixture.
        if (comments.Count == 0)
        {
            comments.Add(CommunityFixture.SampleComment(Host.Clock.GetUtcNow()));
        }

        Changed?.Invoke();
    }

    private void ShowPage(QuestCommunityCommentPage page, bool append)
    {
        // UnionBy keeps the first comment of an id: A, B followed by a page of B, C gives A, B, C.
        // The array must be complete before Clear, because the union reads from the very list
        // being emptied.
        QuestCommunityComment[] shown = [.. (append ? comments : []).UnionBy(page.Items, comment => comment.CommentId)];
        comments.Clear();
        comments.AddRange(shown);
        NextCursor = page.NextCursor;
        Announce();
    }

    /// <summary>
    /// An entry with the same id is removed before the insert, so the comment is listed once, at
    /// the top. The draft, key and pending action are no longer needed after that.
    /// </summary>
    private void ShowPosted(QuestCommunityComment posted)
    {
        comments.RemoveAll(comment => comment.CommentId == posted.CommentId);
        comments.Insert(0, posted);
        CountComments(+1);
        ForgetUnsentWork();
    }

    /// <summary>
    /// RemoveAll returns how many went: three removed comments lower the count by 3, and a report,
    /// which matches none, leaves it as it was.
    /// </summary>
    private void Remove(Predicate<QuestCommunityComment> removed) => CountComments(-comments.RemoveAll(removed));

    /// <summary>Takes the server's count of the comments that the viewer is shown, which knows of those not loaded yet.</summary>
    private async Task RecountAsync()
    {
        if (IsDevelopmentFixture || Api is not { } api)
        {
            return;
        }

        var (context, token) = (CaptureContext(), RequestToken);
        try
        {
            var counted = await api.GetByContentAsync(context.ContentId, await GetOptionalTokenAsync(token), token);
            if (IsCurrent(context) && Community is { } shown)
            {
                // Only the count is copied, onto the state as it is after the await. Taking the
                // whole answer could undo a like or save that is shown but not yet confirmed.
                Community = shown with { CommentCount = counted.CommentCount };
                Changed?.Invoke();
            }
        }
        catch (Exception error)
        {
            ReportFailure(error, context);
        }
    }

    /// <summary>
    /// Does nothing when no community is shown.
    /// </summary>
    private void CountComments(int change) =>
        Community = Community is { } shown ? shown with { CommentCount = shown.CommentCount + change } : null;
}
