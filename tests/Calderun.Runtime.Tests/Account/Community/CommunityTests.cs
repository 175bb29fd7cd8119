/*
 * Drives QuestCommunityRuntime against a test backend: likes, saves, comments, saved films and the
 * report button. A test usually calls Open to bind the story and load its comments, adds faults to
 * the backend, acts through rig.Host.Run, and compares the state shown with the one Open returned.
 * Calling Open again reads the state back, which tells what the server kept from what was only
 * shown. Faults go in after the first Open, since they would otherwise hit its own requests.
 */
using Calderun.Core.Application.Community;
using Calderun.Desktop.Accounts;
using Calderun.Engine.Scene;
using Calderun.Runtime.Account.Community;
using Calderun.Testing.Backend;
using Microsoft.AspNetCore.Http;

namespace Calderun.Runtime.Tests.Account.Community;

public sealed class CommunityTests : IDisposable
{
    private const string Viewer = "viewer@calderun.test";

    private readonly AccountRig rig = new();
    private readonly QuestCommunityRuntime community = new();
    /// <summary>
    /// Counts how often the runtime asked for a sign-in; xUnit builds a new instance for each test
    /// case, so it starts at zero.
    /// </summary>
    private int signInRequests;

    public CommunityTests()
    {
        community.ConfigureForAuthoring(null, rig.Account, TestBackend.AccountOrigin);
        community.SignInRequired += () => signInRequests++;
        rig.Host.Scene.Add(new Node("Community") { community });
    }

    /// <summary>
    /// Needs a bound story. After a sign-out the community may be null, so the test for that looks
    /// at community.Community itself.
    /// </summary>
    private QuestCommunityState Shown => community.Community!;

    private BackendFaults Faults => rig.Backend.Faults;

    /// <summary>
    /// Reads the comments anew at each use, so the same expression gives the list before and after
    /// a reload.
    /// </summary>
    private IEnumerable<string> Bodies => community.Comments.Select(comment => comment.Body);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Likes_and_saves_reach_the_server()
    {
        var before = Open(Viewer);
        rig.Host.Run(community.ToggleLikeAsync);
        rig.Host.Run(community.ToggleSavedAsync);

        // The left side is worked out from the earlier state and the right side is loaded again,
        // so the like and the save must have reached the server. Only the like has a count to
        // raise.
        Assert.Equal(before with { LikedByMe = true, SavedByMe = true, LikeCount = before.LikeCount + 1 }, Open());
        Assert.Equal([TinyLibrary.Story], rig.Host.Run(() => community.ReadSavedFilmsAsync(default)));

        rig.Host.Run(community.ToggleLikeAsync);
        rig.Host.Run(community.ToggleSavedAsync);
        Assert.Equal(before, Open());
    }

    /// <summary>
    /// An error body with a code is reported by that code. An HTML body, or a 200 whose JSON lacks
    /// what is needed, falls back to ACCOUNT_COMMUNITY_UNAVAILABLE.
    /// </summary>
    [Theory]
    [InlineData(500, """{"error":{"code":"BROKEN"}}""", "BROKEN", null)]
    [InlineData(502, "<html>", "ACCOUNT_COMMUNITY_UNAVAILABLE", "QuestCommunityApiException")]
    [InlineData(200, """{"likeCount":99}""", "ACCOUNT_COMMUNITY_UNAVAILABLE", "InvalidOperationException QuestCommunityApiException")]
    public void A_failure_is_reported_and_leaves_everything_as_it_was(int status, string answer, string code, string? absorbed)
    {
        var before = Open(Viewer);

        // The two answers wait until the taps have been seen: one that came at once would roll its tap back before it was looked at.
        var held = Faults.Add("/v1/contents/", times: 2, async (context, _, lifted) =>
        {
            await lifted.WaitAsync(context.RequestAborted);
            await Results.Text(answer, "application/json", statusCode: status).ExecuteAsync(context);
        });
        // The held fault covers two requests, one for each tap. This one remains for what is sent
        // under the same path afterwards.
        Faults.Answer("/v1/contents/", answer, status);

        // Both taps start before either is awaited, so the next line sees two unanswered changes
        // at once.
        var taps = Task.WhenAll(community.ToggleLikeAsync(), community.ToggleSavedAsync());
        Assert.Equal(before.WithLike(true).WithSave(true), Shown);
        held.Lift();
        rig.Host.Run(() => taps);
        // Both changes are rolled back, and a plain failure leaves no action pending, unlike a
        // refusal that calls for a sign-in.
        Assert.Equal((before, code, QuestCommunityPendingAction.None), (Shown, community.LastErrorCode, community.PendingAction));

        rig.Host.Run(() => community.LoadCommentsAsync(nextPage: false));
        // A failed read keeps the three comments already loaded instead of emptying the list.
        Assert.Equal((3, code), (community.Comments.Count, community.LastErrorCode));
        Assert.False(rig.Host.Run(() => community.HideOrBlockAsync(community.Comments[0], blockAuthor: false)));
        Assert.Equal((3, code), (community.Comments.Count, community.LastErrorCode));

        // A refusal that names its code is told by it; any other failure is told by its type too.
        var told = rig.Host.Logged("QORV_COMMUNITY_FAULT").Select(line => line.Split("exception_type=")[1]);
        // Several calls fail, some with the same type, so duplicates are dropped and the names
        // sorted to make the order of the log irrelevant.
        Assert.Equal(absorbed ?? "", string.Join(' ', told.Distinct().Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void A_redirect_is_a_failure_and_the_token_goes_nowhere_else()
    {
        var before = Open(Viewer);
        Faults.Add("/like", times: 1, (context, _, _) =>
        {
            context.Response.Redirect($"{TestBackend.ContentOrigin}/elsewhere");
            return Task.CompletedTask;
        });

        rig.Host.Run(community.ToggleLikeAsync);

        // The redirect target received no request, so the client took the redirect as the answer
        // and rolled the like back.
        Assert.Equal((before, 0), (Shown, rig.Backend.CountRequests("/elsewhere")));
    }

    /// <summary>
    /// With one refusal the refresh is followed by a second try that succeeds. With two, the second
    /// try is refused as well: the like is undone, the sign-in event is raised once, and there is
    /// still just one refresh.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_refused_token_is_refreshed_once_and_then_the_viewer_is_asked_to_sign_in(int refusals, bool liked)
    {
        Open(Viewer);
        Faults.Status("/like", 401, times: refusals);

        rig.Host.Run(community.ToggleLikeAsync);

        Assert.Equal((liked, liked ? 0 : 1, 1), (Shown.LikedByMe, signInRequests, rig.Backend.CountRequests("/refresh")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guests_like_is_set_after_sign_in(bool accountHadLiked)
    {
        // Taken before the account's own like, so the expected total is likes + 1 in both cases.
        var likes = Open().LikeCount;
        if (accountHadLiked)
        {
            Open(Viewer);
            rig.Host.Run(community.ToggleLikeAsync);
            rig.SignOut();
            Open();
        }

        // The guest's tap is refused with a code and kept as the pending action until the sign-in.
        rig.Host.Run(community.ToggleLikeAsync);
        Assert.Equal((1, "ACCOUNT_AUTH_REQUIRED", false), (signInRequests, community.LastErrorCode, Shown.LikedByMe));
        rig.SignIn(Viewer);
        rig.Host.Run(community.ResumePendingActionAfterLoginAsync);

        // If the account had already liked the story, repeating the tap as a toggle would end in
        // false and the lower count. The pending action has to set the like instead.
        Assert.Equal((true, likes + 1, QuestCommunityPendingAction.None), (Shown.LikedByMe, Shown.LikeCount, community.PendingAction));
    }

    [Fact]
    public void An_unlike_that_waits_for_a_sign_in_stays_an_unlike_whatever_was_tapped_meanwhile()
    {
        Open(Viewer);
        rig.Host.Run(community.ToggleLikeAsync);
        // Two refusals use up the first try and the one after the refresh, so the unlike ends up
        // waiting. The request sent on resuming is the third and gets through.
        Faults.Status("/like", 401, times: 2);
        // Leaves the save unanswered, so it is still under way when the unlike fails and is
        // resumed.
        Faults.Stall("/save");

        var unlike = community.ToggleLikeAsync();
        _ = community.ToggleSavedAsync();
        rig.Host.Run(() => unlike);
        // The refused unlike is rolled back to liked. PendingAction says Like for an unlike too,
        // so the wanted value has to be remembered apart from it.
        Assert.Equal((true, QuestCommunityPendingAction.Like), (Shown.LikedByMe, community.PendingAction));
        rig.Host.Run(community.ResumePendingActionAfterLoginAsync);

        Assert.False(Shown.LikedByMe);
    }

    [Fact]
    public void A_build_without_comments_neither_reads_nor_writes_them()
    {
        // Signs in without Open, because Open loads comments and would spoil the count of zero at
        // the end.
        rig.SignIn(Viewer);
        var silent = new QuestCommunityRuntime { CommentsEnabled = false };
        silent.ConfigureForAuthoring(null, rig.Account, TestBackend.AccountOrigin);
        community.Node.Add(silent);
        rig.Host.Run(() => silent.BindExperienceAsync(TinyLibrary.Story));

        rig.Host.Run(() => silent.LoadCommentsAsync(nextPage: false));

        Assert.False(silent.BeginComment("Hello") || rig.Host.Run(() => silent.SubmitCommentAsync("Hello")));
        // IsBound rules out the trivial explanation that no comments were requested because no
        // story was bound.
        Assert.Equal((true, 0), (silent.IsBound, rig.Backend.CountRequests("/comments")));
    }

    [Fact]
    public void A_draft_survives_a_guests_sign_in_but_nothing_survives_the_next_change_of_account()
    {
        Open();
        Assert.False(Submit("Hello"));
        Open(Viewer);
        rig.Host.Run(community.ToggleSavedAsync);
        Assert.Equal("Hello", community.Draft);

        rig.SignOut();

        // Whether the community is dropped or reloaded for the guest is left open; it must only
        // not show the earlier viewer's save.
        Assert.True(community is { Draft: "", Comments.Count: 0, Community: null or { SavedByMe: false } });
        Assert.False(Open("other@calderun.test").SavedByMe);
    }

    [Fact]
    public void A_comment_whose_answer_was_lost_is_posted_once_and_can_be_deleted()
    {
        var before = Open(Viewer);
        Assert.False(Submit(new string('x', 1001)));
        Assert.Equal("ACCOUNT_INVALID_REQUEST", community.LastErrorCode);
        // The answer breaks off after its first byte, so the client cannot tell whether the
        // comment was stored.
        Faults.Cut("POST /v1/contents/", afterBytes: 1, times: 1);
        // The spaces around the text are trimmed before it becomes the draft.
        Assert.False(Submit(" 你好 "));
        Assert.Equal(("ACCOUNT_NETWORK_UNAVAILABLE", "你好"), (community.LastErrorCode, community.Draft));

        Assert.True(Submit("你好"));
        // The count rises by one and not by two, so sending the same text again did not add a
        // second comment.
        Assert.Equal((before.CommentCount + 1, "", "你好"), (Shown.CommentCount, community.Draft, Bodies.First()));
        Assert.Equal(before.CommentCount + 1, Open().CommentCount);

        // The viewer's new comment is first in the list. The one at index 1 was there before, and
        // deleting it is refused.
        Assert.False(rig.Host.Run(() => community.DeleteCommentAsync(community.Comments[1])));
        Assert.True(rig.Host.Run(() => community.DeleteCommentAsync(community.Comments[0])));
        Assert.Equal(before, Shown);
        Assert.Equal(before, Open());
    }

    [Fact]
    public void Hidden_and_blocked_comments_stay_away_and_a_reported_one_stays()
    {
        Open(Viewer);
        rig.Host.Run(() => community.LoadCommentsAsync(nextPage: true));
        // The first page holds three comments and the second adds two to the list rather than
        // replacing it.
        Assert.Equal((5, ""), (community.Comments.Count, community.NextCursor));

        Assert.True(rig.Host.Run(() => community.HideOrBlockAsync(community.Comments[0], blockAuthor: false)));
        // Index 0 is now a different comment, because hiding removed the first one. Two of five
        // are gone after this call, and the report below removes none.
        Assert.True(rig.Host.Run(() => community.HideOrBlockAsync(community.Comments[0], blockAuthor: true)));
        Assert.True(rig.Host.Run(() => community.ReportCommentAsync(community.Comments[0], "OTHER")));

        Assert.Equal(["Comment 3", "Comment 2", "Comment 1"], Bodies);
        Open();
        // Reloading would bring hidden comments back if they had been removed only from the list
        // in memory.
        Assert.Equal(["Comment 3", "Comment 2", "Comment 1"], Bodies);
    }

    [Fact]
    public void Answers_for_an_earlier_story_are_dropped()
    {
        Open(Viewer);
        var stall = Faults.Stall("/v1/contents/");
        var earlier = Task.WhenAll(community.ToggleLikeAsync(), community.LoadCommentsAsync(true), community.SubmitCommentAsync("Late"));
        // The story may change only once all three requests have arrived; otherwise the test would
        // cover unsent requests and not late answers.
        rig.Host.StepUntil(() => stall.Hits == 3);

        rig.Host.Run(() => community.BindExperienceAsync(TinyLibrary.ShortStory));
        stall.Lift();
        rig.Host.Run(() => earlier);

        Assert.True(community is { Community: { ExperienceId: TinyLibrary.ShortStory, LikedByMe: false }, Comments.Count: 0 });
        Assert.Equal(("", ""), (community.Draft, community.LastErrorCode));
    }

    [Fact]
    public void Saved_films_that_never_end_fail_the_read()
    {
        Open(Viewer);
        // Each page names the same next cursor. The first request has none, the second sends "a/b
        // c" escaped as a%2Fb%20c, and its answer repeats the cursor, so the read fails without a
        // third request.
        Faults.Answer("/saved/contents", """{"items":[],"page":{"nextCursor":"a/b c"}}""");

        var failure = Assert.Throws<InvalidOperationException>(() => rig.Host.Run(() => community.ReadSavedFilmsAsync(default)));

        Assert.Equal(("Saved films pagination did not terminate.", 1), (failure.Message, rig.Backend.CountRequests("&cursor=a%2Fb%20c")));
    }

    [Fact]
    public void The_development_fixture_sends_nothing()
    {
        rig.Host.Run(() => rig.Account.SignInWithDevelopmentFixtureAsync(default));
        Open();
        rig.Host.Run(community.ToggleLikeAsync);
        Assert.True(Submit("Hello"));

        // The like and the comment show up in the totals although no request was sent, so the
        // runtime applies them by itself.
        Assert.Equal((13, 2, 2), (Shown.LikeCount, Shown.CommentCount, community.Comments.Count));
        Assert.Empty(rig.Backend.Requests);
    }

    [Fact]
    public void The_report_button_opens_the_comments_only_on_a_story()
    {
        var (panel, platform) = (new Panel(), rig.Host.Services.Get<SimulatedMetaPlatform>());
        var bridge = community.Node.Add(new QuestMetaReportBridge());
        bridge.ConfigureForAuthoring(community, panel);
        rig.Host.Step(2);
        // The bridge registers only after the platform has been initialised; until then it waits
        // without failing.
        Assert.False(bridge.Registered);
        platform.Initialize("1234", _ => { });
        rig.Host.StepUntil(() => bridge.Registered);

        platform.PressReportButton();
        rig.Host.StepUntil(() => rig.Host.Logged("response=Unavailable").Count == 1);
        Open();
        platform.PressReportButton();
        rig.Host.StepUntil(() => rig.Host.Logged("response=Handled").Count == 1);

        // The button was pressed twice, but the press before a story was bound was answered with
        // Unavailable and must not open the panel.
        Assert.Equal(1, panel.Openings);
    }

    /// <summary>Loads the story's community and its first comments afresh, after signing in when an address is given.</summary>
    private QuestCommunityState Open(string? email = null)
    {
        if (email is not null)
        {
            rig.SignIn(email);
        }

        rig.Host.Run(() => community.BindExperienceAsync(TinyLibrary.Story));
        rig.Host.Run(() => community.LoadCommentsAsync(nextPage: false));
        return Shown;
    }

    private bool Submit(string body) => rig.Host.Run(() => community.SubmitCommentAsync(body));

    private sealed class Panel : ICommentsPanel
    {
        public int Openings { get; private set; }

        public void Open() => Openings++;
    }
}
