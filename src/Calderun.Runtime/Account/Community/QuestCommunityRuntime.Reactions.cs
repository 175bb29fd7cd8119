using Calderun.Core.Application.Community;

namespace Calderun.Runtime.Account.Community;

// Likes and saves, which show at once and are rolled back when they fail; and the action that waits for a guest to sign in.
public sealed partial class QuestCommunityRuntime
{
    // The server's last word. A like and a save may be under way together, and each rolls back to it without touching the other.
    private QuestCommunityState? confirmedState;

    // What the pending like or save is to become, which the account that signs in may already have.
    private bool pendingTarget;

    public QuestCommunityPendingAction PendingAction { get; private set; }

    public bool HasWritableAccount => CanWrite || IsDevelopmentFixture;

    public Task ToggleLikeAsync() => ReactAsync(QuestCommunityPendingAction.Like, target: Community is { LikedByMe: false });

    public Task ToggleSavedAsync() => ReactAsync(QuestCommunityPendingAction.Save, target: Community is { SavedByMe: false });

    /// <summary>Performs the like or save that needed a sign-in. For a comment it keeps the draft, for the caller to reopen.</summary>
    public async Task ResumePendingActionAfterLoginAsync()
    {
        // The caller may have heard of the sign-in before this component did.
        FollowAccount();
        if (PendingAction == QuestCommunityPendingAction.Comment && !CommentsEnabled)
        {
            ForgetUnsentWork();
            Changed?.Invoke();
            return;
        }

        if (HasWritableAccount && !IsBound && ExperienceId.Length > 0)
        {
            await BindExperienceAsync(ExperienceId);
        }

        if (!HasWritableAccount || !IsBound)
        {
            return;
        }

        (var action, PendingAction) = (PendingAction, QuestCommunityPendingAction.None);
        if (action == QuestCommunityPendingAction.Comment)
        {
            Changed?.Invoke();
        }
        else if (action != QuestCommunityPendingAction.None)
        {
            await ReactAsync(action, pendingTarget);
        }
    }

    private async Task ReactAsync(QuestCommunityPendingAction action, bool target)
    {
        if (Community is not { } shown || Api is not { } api)
        {
            return;
        }

        pendingTarget = target;
        if (!EnsureWritable(action))
        {
            return;
        }

        var isLike = action == QuestCommunityPendingAction.Like;
        Community = isLike ? shown.WithLike(target) : shown.WithSave(target);
        if (IsDevelopmentFixture)
        {
            Changed?.Invoke();
            return;
        }

        var (context, requestToken) = (CaptureContext(), RequestToken);
        PendingAction = action;
        Announce();
        try
        {
            var answer = await SendAuthenticatedAsync(SendAsync, requestToken);
            if (IsCurrent(context))
            {
                PendingAction = QuestCommunityPendingAction.None;
                TakeState(answer);
            }
        }
        catch (Exception error)
        {
            if (error is not OperationCanceledException && IsCurrent(context))
            {
                FailReaction(action, target, error);
            }
        }

        Task<QuestCommunityState> SendAsync(string accessToken, CancellationToken token) => isLike
            ? api.SetLikeAsync(shown.ContentId, target, accessToken, token)
            : api.SetSavedAsync(shown.ContentId, target, accessToken, token);
    }

    private void FailReaction(QuestCommunityPendingAction action, bool target, Exception error)
    {
        if (Community is { } shown && confirmedState is { } confirmed)
        {
            Community = action == QuestCommunityPendingAction.Like
                ? shown with { LikedByMe = confirmed.LikedByMe, LikeCount = confirmed.LikeCount }
                : shown.WithSave(confirmed.SavedByMe);
        }

        if (IsUnauthorized(error))
        {
            pendingTarget = target;
            RequireSignIn(action);
        }
        else
        {
            PendingAction = QuestCommunityPendingAction.None;
            Announce(CodeOf(error));
        }
    }

    private bool EnsureWritable(QuestCommunityPendingAction action)
    {
        if (HasWritableAccount)
        {
            return true;
        }

        RequireSignIn(action);
        return false;
    }

    private void RequireSignIn(QuestCommunityPendingAction action)
    {
        if (action != QuestCommunityPendingAction.None)
        {
            PendingAction = action;
        }

        Announce(AuthRequiredCode);
        SignInRequired?.Invoke();
    }

    private void ForgetUnsentWork() => (Draft, pendingComment, PendingAction) = ("", null, QuestCommunityPendingAction.None);
}
