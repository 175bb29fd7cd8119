namespace Calderun.Core.Application.Community;

/// <summary>The community of one story: its counts, and whether the viewer has liked or saved it.</summary>
public sealed record QuestCommunityState
{
    public QuestCommunityState(string contentId, string experienceId, int likeCount, int commentCount, bool likedByMe, bool savedByMe)
    {
        ContentId = CommunityArguments.ContentId(contentId);
        ExperienceId = string.IsNullOrWhiteSpace(experienceId)
            ? throw new ArgumentException("Catalog Experience ID is required.", nameof(experienceId))
            : experienceId;
        (LikeCount, CommentCount, LikedByMe, SavedByMe) = (likeCount, commentCount, likedByMe, savedByMe);
    }

    public string ContentId { get; }

    public string ExperienceId { get; }

    public int LikeCount { get; init => field = Math.Max(0, value); }

    public int CommentCount { get; init => field = Math.Max(0, value); }

    public bool LikedByMe { get; init; }

    public bool SavedByMe { get; init; }

    public QuestCommunityState WithLike(bool liked) =>
        this with { LikedByMe = liked, LikeCount = liked == LikedByMe ? LikeCount : LikeCount + (liked ? 1 : -1) };

    public QuestCommunityState WithSave(bool saved) => this with { SavedByMe = saved };
}

/// <summary>How far the community of the bound story has been loaded.</summary>
public enum QuestCommunityLoadState
{
    Idle,
    Loading,
    Ready,
    RecoverableError,
}

/// <summary>The action that is being sent, or that waits for the viewer to sign in.</summary>
public enum QuestCommunityPendingAction
{
    None,
    Like,
    Save,
    Comment,
}
