/*
 * Makes up the community state and comments shown without asking the service. The ids of the state
 * and the sample are fixed, while times come from the caller.
 */
using Calderun.Core.Application.Community;

namespace Calderun.Runtime.Account.Community;

/// <summary>What the development fixture account sees in place of a story's real community.</summary>
internal static class CommunityFixture
{
    public static QuestCommunityState State(string experienceId) =>
        new("00000000-0000-4000-8000-000000000301", experienceId, likeCount: 12, commentCount: 1, likedByMe: false, savedByMe: false);

    public static QuestCommunityComment SampleComment(DateTimeOffset now) => new(
        "00000000-0000-4000-8000-000000000302",
        "Development fixture：评论界面验证，不会写入真实服务。",
        new("00000000-0000-4000-8000-000000000303", "测试评论", isMe: false),
        now,
        now);

    /// <summary>
    /// A new id each time keeps ShowPosted from dropping an earlier post as a duplicate, and isMe
    /// lets DeleteCommentAsync accept it.
    /// </summary>
    public static QuestCommunityComment OwnComment(string body, DateTimeOffset now) =>
        new(Guid.NewGuid().ToString(), body, new("00000000-0000-4000-8000-000000000003", "开发测试账号", isMe: true), now, now);
}
