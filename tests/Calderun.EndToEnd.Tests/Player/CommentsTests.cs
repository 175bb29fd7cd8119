/*
 * Exercises the comments panel of the headset player end to end: paging, posting, deleting,
 * hiding, blocking, languages, sign-in and the pausing of the story. A test starts a Headset,
 * usually signs in and opens the panel, then acts through control paths and waits until the rows
 * or the community service show the result. Faults on the test back end stall, refuse or replace
 * single answers, so that passing states can be seen. The helpers at the end read the visible
 * rows, walk the pages and post comments directly to the back end. Rows run newest first, three to
 * a page, and many expectations rest on the library's five comments and seven likes.
 */
using System.Net.Http.Json;
using Calderun.Core.Application.Community;
using Calderun.Core.Domain;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.LocalBackend.Library;
using Calderun.Platform.Input;
using Calderun.Runtime.Headset.Ui.Player;
using Calderun.Runtime.Headset.Ui.Player.Comments;
using Calderun.Runtime.Localization;
using Calderun.Scenes;
using Calderun.Scenes.Headset.Player;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Player;

public sealed class CommentsTests
{
    /// <summary>
    /// Serves both as a fault pattern and as a key for counting requests. It gives just the start
    /// of the path, which goes on with the content's id and "/comments".
    /// </summary>
    private const string Posts = "POST /v1/contents";

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Comments_page_by_three_and_back_closes_the_keyboard_then_the_panel_then_the_story(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        var panel = app.Scene.Player.Comments;
        app.SignIn();
        OpenComments(app);
        app.AssertAboveVideo("Comments/Close");
        // Opening the panel pauses the story a little later. The wait makes sure there is a pause
        // to undo, or the check for resuming at the end would prove nothing.
        app.Until(() => !app.Playback.IsPlaying);
        // Five comments at three to a page give 5, 4, 3 and then 2, 1, so the second page has one
        // empty row.
        Assert.Equal(["Comment 5", "Comment 4", "Comment 3"], Bodies(app));

        app.Use("Comments/Next Page");
        app.UntilText("Page 2 of 2");
        Assert.Equal(["Comment 2", "Comment 1"], Bodies(app));
        app.Use("Comments/Previous Page");
        app.UntilText("Page 1 of 2");

        // As the report button does. The story, paused by now, must still resume afterwards.
        panel.Open();
        app.Use("Comments/Edit");
        Assert.True(panel.KeyboardOpen);
        app.PressBack();
        Assert.Equal((false, true), (panel.KeyboardOpen, panel.IsOpen));
        app.PressBack();
        Assert.Equal((false, AppState.StoryPlaying), (panel.IsOpen, app.Bootstrap.State));
        app.Until(() => app.Playback.IsPlaying);
        app.PressBack();
        app.UntilHome();
    }

    [Fact]
    public void A_comment_is_posted_once_shown_as_written_and_can_be_deleted_while_others_can_be_hidden()
    {
        // The markup is deliberate: the row must show these very characters and not style the text
        // by them. The author's name below is checked the same way.
        const string Written = "<b>很美</b> <size=90>indeed";
        using var app = Headset.Start();
        app.SignIn();
        OpenComments(app);
        app.Use("Comments/Draft");
        app.User.Type(Written);

        // Holding the answer back keeps the first send under way while the second click lands. The
        // request count of 1 then shows that the click sent nothing.
        var slow = app.Backend.Faults.Stall(Posts);
        app.Use("Comments/Send");
        app.User.Click();
        slow.Lift();
        app.Until(() => Bodies(app).First() == Written);
        Assert.Equal((1, ""), (app.Backend.CountRequests(Posts), app.Scene.Services.Community.Draft));
        // Index 1 is the second visible row, which holds the library's newest comment now that the
        // viewer's own is in the first.
        Assert.Equal("<i>Reader</i> 5", Texts(app, "Author").ElementAt(1));
        // The coalesced lookup is null only if both buttons are missing: no Hide on the viewer's
        // own comment and no Delete on another's.
        Assert.Null(app.FindShown("Slot 1/Hide") ?? app.FindShown("Slot 2/Delete"));

        app.Use("Slot 1/Delete");
        app.Until(() => Bodies(app).First() == "Comment 5");
        // The first row now holds Comment 5, which moved up when the viewer's comment went, so the
        // same slot path reaches a different comment.
        app.Use("Slot 1/Hide");
        app.Until(() => Bodies(app).First() == "Comment 4");
    }

    [Fact]
    public void After_a_delete_the_page_closes_up_with_the_next_comment_from_the_server()
    {
        using var app = Headset.Start();
        app.SignIn();
        OpenComments(app);
        app.Use("Comments/Draft");
        app.User.Type("Mine");
        app.Use("Comments/Send");
        app.Until(() => Bodies(app).First() == "Mine");
        // Closing and opening again leaves just three comments loaded: Mine, 5 and 4. Deleting
        // Mine then leaves two, so Comment 3 can fill the third row only by coming from the
        // server.
        app.Use("Comments/Close");
        app.UsePlayer("Comment");
        app.Until(() => app.Scene.Services.Community.Comments.Count == QuestCommunityPanel.CommentsPerPage);
        Assert.Equal(["Mine", "Comment 5", "Comment 4"], Bodies(app));

        app.Use("Slot 1/Delete");

        app.Until(() => Bodies(app).SequenceEqual(["Comment 5", "Comment 4", "Comment 3"]));
        app.UntilText("Page 1 of 2");
    }

    [Fact]
    public void A_comment_sent_from_a_later_page_leaves_the_viewer_on_that_page()
    {
        using var app = Headset.Start();
        var community = app.Scene.Services.Community;
        app.SignIn();
        OpenComments(app);
        app.Use("Comments/Next Page");
        app.UntilText("Page 2 of 2");

        app.Use("Comments/Draft");
        app.User.Type("Mine");
        app.Use("Comments/Send");
        // The new comment belongs on page one, out of sight from here, so the wait looks at the
        // service's list and not at the rows.
        app.Until(() => community.Comments[0].Body == "Mine" && !app.Scene.Player.Comments.KeyboardOpen);

        // The index counts from zero. Six comments now split into Mine, 5, 4 and 3, 2, 1: the
        // viewer stays on page two while its rows move down by one.
        Assert.Equal(1, app.Scene.Player.Comments.CurrentPageIndex);
        Assert.Equal(["Comment 3", "Comment 2", "Comment 1"], Bodies(app));
        app.UntilText("Page 2 of 2");
    }

    [Theory]
    [InlineData(VideoPlayerKind.Native, 4)]
    [InlineData(VideoPlayerKind.Engine, 6)]
    public void After_a_send_the_next_page_shows_every_older_comment_that_it_should(VideoPlayerKind player, int comments)
    {
        // Declared before the app, so it is disposed after it; the library's folder must outlast
        // the app that uses it.
        using var folder = new TemporaryFolder();
        using var app = Headset.Start(player, StoryWithComments(folder.Path, comments));
        app.SignIn();
        app.Watch();
        app.UsePlayer("Comment");
        app.UntilText($"Comment {comments}");

        app.Use("Comments/Draft");
        app.User.Type("Mine");
        app.Use("Comments/Send");
        app.Until(() => Bodies(app).First() == "Mine" && !app.Scene.Player.Comments.KeyboardOpen);

        AssertEveryPage(app, ["Mine", .. Enumerable.Range(1, comments).Reverse().Select(number => $"Comment {number}")]);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Every_comment_is_on_a_full_page_and_counted_after_a_send_a_block_a_delete_and_a_hide(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        // Watching comes before Post, which takes the content's id from the community that
        // watching loads.
        app.Watch();
        // Posted oldest first, so the panel lists them in reverse above the library's five: ten in
        // all, and eleven after the send below, on pages of 3, 3, 3 and 2.
        Post(app, "kim@calderun.test", "Kim 1");
        Post(app, TinyLibrary.Subscriber, "Mine 1", "Mine 2", "Mine 3");
        Post(app, "kim@calderun.test", "Kim 2");
        app.SignIn();
        app.UsePlayer("Comment");
        app.UntilText("Kim 2");
        string[] library = ["Comment 5", "Comment 4", "Comment 3", "Comment 2", "Comment 1"];

        // Only the first page is loaded whenever the panel opens, as it is here.
        app.Use("Comments/Draft");
        app.User.Type("Mine 4");
        app.Use("Comments/Send");
        app.Until(() => Bodies(app).First() == "Mine 4" && !app.Scene.Player.Comments.KeyboardOpen);
        AssertEveryPage(app, ["Mine 4", "Kim 2", "Mine 3", "Mine 2", "Mine 1", "Kim 1", .. library]);

        // Kim's other comment is not loaded yet when Kim is blocked, and leaves the count all the same.
        Reopen(app);
        // After reopening, the first page is Mine 4, Kim 2, Mine 3, so the second slot is Kim's.
        // Blocking removes both of Kim's comments, taking the count from 11 to 9.
        app.Use("Slot 2/Block");
        app.Until(() => !Bodies(app).Contains("Kim 2"));
        AssertEveryPage(app, ["Mine 4", "Mine 3", "Mine 2", "Mine 1", .. library]);

        Reopen(app);
        app.Use("Slot 1/Delete");
        app.Until(() => Bodies(app).First() == "Mine 3");
        AssertEveryPage(app, ["Mine 3", "Mine 2", "Mine 1", .. library]);

        Reopen(app);
        // Eight comments are left and the viewer's three fill the first page, so Comment 5 heads
        // the second. Hiding it leaves seven, and the rows below close up.
        app.Use("Comments/Next Page");
        app.UntilText("Comment 5");
        app.Use("Slot 1/Hide");
        app.Until(() => Bodies(app).First() == "Comment 4");
        AssertEveryPage(app, ["Mine 3", "Mine 2", "Mine 1", .. library[1..]]);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_cut_comment_is_read_whole_in_place_of_the_rows_to_its_last_line(VideoPlayerKind player)
    {
        // Both texts are cut to 999 characters and closed with a mark that occurs nowhere else in
        // them, 1000 in all. The repeats must yield at least 999 or the range would throw: 19 × 55
        // is 1045 and 56 × 18 is 1008.
        var latin = string.Concat(Enumerable.Repeat("The light really is that pink in March, and then some. ", 19))[..999] + "!";
        var chinese = string.Concat(Enumerable.Repeat("清晨的港口比小镇醒得更早，先是海鸥。", 56))[..999] + "完";
        using var app = Headset.Start(player);
        var panel = app.Scene.Player.Comments;
        app.Watch();
        Post(app, "kim@calderun.test", latin, chinese);
        app.UsePlayer("Comment");
        app.UntilText("Comment 5");
        Assert.Null(app.FindShown("Slot 3/More"));

        // The Chinese text was posted last, so it is in row 1. Each row is read under the language
        // of its text, which also decides the captions expected on its button.
        foreach (var (row, text, language, captions) in new[]
        {
            (1, chinese, QorvLanguagePreference.SimplifiedChinese, (More: "全文", Less: "收起")),
            (2, latin, QorvLanguagePreference.English, (More: "More", Less: "Less")),
        })
        {
            app.Host.Strings.SetPreference(language);
            // Slot and body are looked up once and kept, since the whole comment is shown in the
            // same row and label that held the cut one.
            var (slot, body) = (app.Shown($"Comments/Slot {row}"), Label(app, $"Comments/Slot {row}/Body"));
            Assert.Equal(captions.More, Text(app, $"Slot {row}/More/Label"));
            Assert.True(body.Layout.IsTruncated);

            app.Use($"Slot {row}/More");
            // Just one body is left because the other rows are hidden while a comment is read
            // whole. The Less button must be there too before its caption is read.
            app.Until(() => Bodies(app).SequenceEqual([text]) && app.FindShown($"Slot {row}/Less") is not null);
            Assert.Equal(captions.Less, Text(app, $"Slot {row}/Less/Label"));
            Assert.False(body.Layout.IsTruncated);
            var viewport = (RectNode)app.Shown($"Comments/Slot {row}/Text/Viewport");
            // Compares the lines seen through the viewport with those of the whole body. It is a
            // delegate because the first set changes with each scroll and has to be measured
            // again.
            var lines = () => (Shown: body.LinesShownThrough(viewport, slot), All: body.LinesShownThrough(body.RectNode, slot));
            // At rest more than three lines show, none of them cut through, yet fewer than the
            // text has. Without that last condition the scrolling below would have nothing to
            // prove.
            Assert.True(lines() is ({ Count: > 3 } atRest, var all) && atRest.ShowsWholeLines() && atRest.Count < all.Count);

            // A turn of the wheel scrolls by at most about a viewport.
            app.User.Hover(viewport);
            // Each try turns the wheel and then measures, so scrolling goes on until the last
            // visible line is the last of the text. The var pattern always matches and merely
            // names the parts.
            app.Until(() =>
            {
                app.User.TurnWheel(-10);
                return lines() is var (shown, all) && shown.Last() == all.Last() && all.Last() is var (line, through) && line == through;
            });

            // Back leaves the whole comment first, and the panel only then.
            app.PressBack();
            Assert.True(panel.IsOpen);
            app.Until(() => Bodies(app).SequenceEqual([chinese, latin, "Comment 5"]));
        }
    }

    [Fact]
    public void Rows_are_drawn_again_only_when_what_they_show_changes()
    {
        using var app = Headset.Start();
        app.SignIn();
        OpenComments(app);
        var body = app.Shown("Comments/Slot 1/Body").GetInChildren<TextLabel>()!;
        // A marker written past the panel. Any redrawing of the row would replace it with the
        // comment's text, so its survival shows that the row was left alone.
        body.Text = "Left alone";

        // The same page comes again, as new objects, as it does when the panel opens once more.
        var community = app.Scene.Services.Community;
        app.Host.Run(() => community.LoadCommentsAsync(nextPage: false));
        community.UpdateDraft("A draft");
        Assert.Equal("Left alone", body.Text);

        // Turning the page changes what the row shows, so it must be drawn again, and coming back
        // replaces the marker with Comment 5.
        app.Use("Comments/Next Page");
        app.UntilText("Page 2 of 2");
        app.Use("Comments/Previous Page");
        Assert.Equal("Comment 5", body.Text);
    }

    [Fact]
    public void Every_text_of_the_panel_is_in_the_interface_language_and_follows_a_change_of_it()
    {
        using var app = Headset.Start();
        // Wraps the keyboard already registered and takes its place, so typing works as before
        // while the hint passed to Open can be read afterwards.
        var keyboard = new ObservedKeyboard(app.Host.Services.Get<ISystemKeyboard>());
        app.Host.Services.Add<ISystemKeyboard>(keyboard);
        app.SignIn();
        OpenComments(app);
        app.Use("Comments/Draft");
        app.User.Type("Mine");
        app.Use("Comments/Send");
        app.Until(() => Bodies(app).First() == "Mine" && !app.Scene.Player.Comments.KeyboardOpen);

        // The order is that of PanelTexts: nine labels, the nameless author, then the keyboard's
        // hint. "Write a comment" is therefore there twice, as the draft's placeholder and as the
        // hint. The six comments are the library's five and the one just sent.
        string[] english = ["6 comments  ·  7 likes", "Page 1", "Write a comment", "Edit", "Send", "Delete", "Hide", "Report", "Block",
            "QORV user", "Write a comment"];
        string[] chinese = ["6 评论  ·  7 喜欢", "第 1 页", "发表评论", "编辑", "发送", "删除", "隐藏", "举报", "屏蔽", "QORV 用户", "发表评论"];
        Assert.Equal(english, PanelTexts(app, keyboard));
        app.Host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);
        Assert.Equal(chinese, PanelTexts(app, keyboard));
        app.Host.Strings.SetPreference(QorvLanguagePreference.English);
        Assert.Equal(english, PanelTexts(app, keyboard));

        // The nameless author was the rows' own to draw, and a change of language draws them again.
        app.Host.Strings.SetPreference(QorvLanguagePreference.English);
        Assert.Equal(["Mine", "Comment 5", "Comment 4"], Bodies(app));
    }

    [Fact]
    public void Every_status_of_the_panel_is_in_the_interface_language()
    {
        (QorvLanguagePreference Language, string Loading, string SignIn, string Empty)[] languages =
        [
            (QorvLanguagePreference.English, "Loading…", "Sign in to comment, like or save", "No comments to show"),
            (QorvLanguagePreference.SimplifiedChinese, "正在加载…", "登录后可以发表评论、点赞或收藏", "暂无可显示评论"),
        ];
        (int Status, string Code, string English, string Chinese)[] refusals =
        [
            (429, "ACCOUNT_COMMENT_RATE_LIMITED", "Sending too often. Try again later.", "发送过于频繁，请稍后重试"),
            (409, "ACCOUNT_IDEMPOTENCY_CONFLICT", "The comment clashed with an earlier send. Your draft is kept.", "发送状态冲突，草稿已保留"),
            (500, "BROKEN", "Comments couldn't be loaded. Tap Retry; playback isn't affected.", "评论加载失败，可点击重试；不影响视频播放"),
        ];
        using var app = Headset.Start();
        var (panel, community, faults) = (app.Scene.Player.Comments, app.Scene.Services.Community, app.Backend.Faults);
        OpenComments(app);
        var film = community.Community!.ContentId;
        foreach (var (language, loading, signIn, empty) in languages)
        {
            app.Host.Strings.SetPreference(language);
            // As the retry button does when the story's community never came.
            var slow = faults.Stall("GET /v1/experiences/", times: 1);
            var binding = community.BindExperienceAsync(community.ExperienceId);
            app.UntilText(loading);
            slow.Lift();
            app.Until(() => binding.IsCompleted);
            panel.Open();
            app.UntilText("Comment 5");

            // A guest's send opens the modal instead of posting. Closing it without signing in
            // brings the panel back with the hint to sign in.
            community.UpdateDraft("A guest's");
            app.Use("Comments/Send");
            app.Use("Modal/Close");
            app.UntilText(signIn);

            // One empty page with no further cursor, for the next request alone. Three dollar
            // signs make the holes triple-braced, so the JSON's own braces can stand as they are.
            faults.Answer("GET /v1/contents", $$$"""{"contentId":"{{{film}}}","items":[],"page":{"nextCursor":null}}""", times: 1);
            panel.Open();
            app.UntilText(empty);
        }

        app.SignIn();
        panel.Open();
        app.UntilText("Comment 5");
        foreach (var language in languages.Select(entry => entry.Language))
        {
            app.Host.Strings.SetPreference(language);
            foreach (var (status, code, english, chinese) in refusals)
            {
                // Refuses one post per round, so that each of the three codes is tried in both
                // languages. "BROKEN" has no wording of its own here and gets the general message
                // about loading.
                faults.Status(Posts, status, code, times: 1);
                community.UpdateDraft($"Refused with {code}");
                app.Use("Comments/Send");
                app.UntilText(language == QorvLanguagePreference.English ? english : chinese);
                // A status cut short would still have the full string in Text, so the layout is
                // asked as well.
                Assert.False(Label(app, "Comments/Status").Layout.IsTruncated);
                Assert.Equal(language == QorvLanguagePreference.English ? "Retry" : "重试", Text(app, "Comments/Retry/Label"));
            }
        }
    }

    [Fact]
    public void A_like_past_the_accounts_rate_of_changes_is_told_as_too_many_changes_and_not_as_a_comment()
    {
        (QorvLanguagePreference Language, string Words)[] languages =
        [
            (QorvLanguagePreference.English, "Too many changes in a short time. Try again in a moment."),
            (QorvLanguagePreference.SimplifiedChinese, "操作过于频繁，请稍后重试"),
        ];
        using var app = Headset.Start();
        var community = app.Scene.Services.Community;
        app.SignIn();
        OpenComments(app);
        // The changes go out under another token of the same account. That the application's like
        // is then refused shows that the limit belongs to the account and not to the session.
        UseUpTheChangesOf(app.Backend, app.Backend.SignIn().AccessToken);

        foreach (var (language, words) in languages)
        {
            app.Host.Strings.SetPreference(language);
            app.UsePlayer("Like");

            app.UntilText(words);
            Assert.Equal("ACCOUNT_WRITE_RATE_LIMITED", community.LastErrorCode);
            Assert.False(Label(app, "Comments/Status").Layout.IsTruncated);
            // The refused like must leave no trace: not liked, and still seven likes.
            Assert.Equal((false, 7), (community.Community!.LikedByMe, community.Community.LikeCount));
        }
    }

    // Follows of the same person, each a change of the account, until the back end refuses one.
    private static void UseUpTheChangesOf(TestBackend backend, string token)
    {
        // Accepted follows answer 204 and the loop ends at the first 429. The cap of a hundred
        // turns a limit that never comes into a clear failure instead of an endless loop.
        for (var change = 0; change < 100; change++)
        {
            // Built anew each time, since HttpClient refuses to send the same request message
            // twice.
            using var follow = new HttpRequestMessage(
                HttpMethod.Put, $"{TestBackend.AccountOrigin}/v1/me/follows/people/{TinyLibrary.GreenPerson}");
            follow.Headers.Authorization = new("Bearer", token);
            using var answer = backend.Http.Send(follow);
            if ((int)answer.StatusCode == 429)
            {
                return;
            }

            Assert.Equal(204, (int)answer.StatusCode);
        }

        Assert.Fail("The back end took a hundred changes of one account within a minute.");
    }

    [Fact]
    public void The_heading_and_the_pager_count_in_the_interface_language()
    {
        (QorvLanguagePreference Language, string Pager, string Unbound, string[] Counted)[] languages =
        [
            (QorvLanguagePreference.English, "Page 2 of 2", "Comments",
                ["0 comments  ·  0 likes", "1 comment  ·  1 like", "2 comments  ·  27 likes"]),
            (QorvLanguagePreference.SimplifiedChinese, "第 2 / 2 页", "评论", ["0 评论  ·  0 喜欢", "1 评论  ·  1 喜欢", "2 评论  ·  27 喜欢"]),
        ];
        (int Comments, int Likes)[] counts = [(0, 0), (1, 1), (2, 27)];
        using var app = Headset.Start();
        var (community, faults) = (app.Scene.Services.Community, app.Backend.Faults);
        OpenComments(app);
        app.Use("Comments/Next Page");
        app.UntilText("Page 2 of 2");
        foreach (var (language, pager, _, _) in languages)
        {
            app.Host.Strings.SetPreference(language);
            Assert.Equal(pager, Text(app, "Comments/Page"));
        }

        var (film, story) = (community.Community!.ContentId, community.ExperienceId);
        foreach (var (language, _, unbound, counted) in languages)
        {
            app.Host.Strings.SetPreference(language);
            var slow = faults.Stall("GET /v1/experiences/", times: 1);
            var binding = community.BindExperienceAsync(story);
            // Read without waiting, so the heading must already have dropped its counts when
            // BindExperienceAsync hands back its task. The stall keeps the new counts from
            // arriving first.
            Assert.Equal(unbound, Text(app, "Comments/Summary"));
            slow.Lift();
            app.Until(() => binding.IsCompleted);
            foreach (var ((comments, likes), summary) in counts.Zip(counted))
            {
                // Each binding uses up one made-up answer, so it is set again for every pair of
                // counts. With two dollar signs the holes take double braces, and the last brace
                // closes the JSON object.
                faults.Answer(
                    "GET /v1/experiences/",
                    $$"""{"contentId":"{{film}}","experienceId":"{{story}}","likeCount":{{likes}},"commentCount":{{comments}}}""",
                    times: 1);
                binding = community.BindExperienceAsync(story);
                app.Until(() => binding.IsCompleted);
                Assert.Equal(summary, Text(app, "Comments/Summary"));
            }
        }
    }

    [Fact]
    public void A_panel_without_exactly_three_rows_draws_no_comments()
    {
        using var app = Headset.Start();
        var (player, services) = (app.Scene.Player, app.Scene.Services);
        // A second sheet beside the player's own. The panel gets its view with two of the three
        // rows, while the test keeps all three to look at.
        var sheet = app.Scene.Encounter.Root.AddChild(new CommentsSheet());
        var rows = sheet.View.Slots;
        var twoRows = player.Add(new QuestCommunityPanel(
            services.Community,
            services.Account,
            app.Scene.Modal.Controller,
            player.Playback,
            player.Visibility,
            sheet.View with { Slots = [.. rows.Take(2)] }));
        app.Watch();

        twoRows.Open();
        // Waits until the comments are loaded, so that the empty rows below come from the panel's
        // refusal to draw and not from a lack of data.
        app.Until(() => services.Community.Comments.Count == QuestCommunityPanel.CommentsPerPage);

        Assert.Equal("", sheet.View.PageStatus.Text);
        Assert.All(rows, row => Assert.Equal("", row.BoundCommentId));
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_guest_is_handed_to_sign_in_and_finds_the_draft_again(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        var panel = app.Scene.Player.Comments;
        OpenComments(app);
        app.Scene.Services.Community.UpdateDraft("写到一半");

        app.Use("Comments/Send");
        // The sheet gives way to the modal, so its glass must be gone before the modal is checked
        // and used.
        Assert.Null(app.FindShown("Comments Glass"));
        app.AssertAboveVideo("Modal/Close");
        app.Use("Modal/Close");
        app.UntilText("Sign in to comment, like or save");
        // Editing needs an account too, so this opens the modal again, and it is this request that
        // signing in carries on with.
        app.Use("Comments/Edit");
        app.Shown("Modal/Close");
        app.SignIn();

        // Signing in closes the modal and opens the keyboard unasked. The single character typed
        // next lands at the end of the kept draft, which shows that nothing was lost.
        app.Until(() => panel.KeyboardOpen && Bodies(app).Count() == QuestCommunityPanel.CommentsPerPage);
        Assert.False(app.Scene.Modal.Controller.IsOpen);
        app.User.Type("。");
        app.Use("Comments/Send");
        app.Until(() => Bodies(app).First() == "写到一半。");
    }

    [Fact]
    public void A_keyboard_that_fails_to_close_still_lets_back_close_it_and_then_the_panel()
    {
        using var app = Headset.Start();
        var panel = app.Scene.Player.Comments;
        app.SignIn();
        OpenComments(app);
        app.Until(() => !app.Playback.IsPlaying);
        // Swapped in before Edit, because a session comes from the keyboard that opened it. This
        // one throws on every Close.
        app.Host.Services.Add<ISystemKeyboard>(new ObservedKeyboard(app.Host.Services.Get<ISystemKeyboard>(), failsToClose: true));
        app.Use("Comments/Edit");
        Assert.True(panel.KeyboardOpen);

        app.PressBack();
        // The panel must count the keyboard as closed although closing threw. Otherwise each
        // further Back would try the keyboard again and never reach the panel.
        Assert.Equal((false, true), (panel.KeyboardOpen, panel.IsOpen));
        app.PressBack();
        Assert.False(panel.IsOpen);
        app.Until(() => app.Playback.IsPlaying);
    }

    [Fact]
    public void A_guests_like_is_carried_out_after_signing_in()
    {
        using var app = Headset.Start();
        var community = app.Scene.Services.Community;
        app.Watch();
        app.UsePlayer("Play Pause");
        app.UsePlayer("Like");
        app.Shown("Modal/Close");

        app.SignIn();

        // Eight is the library's seven and this like. The pending action must be None as well, or
        // the like could be carried out once more.
        app.Until(() => community is { Community: { LikedByMe: true, LikeCount: 8 }, PendingAction: QuestCommunityPendingAction.None });
        Assert.Null(app.FindShown("Modal/Close") ?? app.FindShown("Comments Glass"));
    }

    [Fact]
    public void Closing_the_modal_after_a_refused_token_brings_the_comments_back()
    {
        using var app = Headset.Start();
        app.SignIn();
        OpenComments(app);
        // Set without a limit of times, so the post is refused again if it is repeated with a
        // renewed token, and the modal has to open.
        app.Backend.Faults.Status(Posts, 401);
        app.Use("Comments/Edit");
        app.User.Type("Hello");

        app.Use("Comments/Send");
        app.Shown("Modal/Close");

        // A renewed token is no sign-in, and leaves the modal open.
        var account = app.Scene.Services.Account;
        // Passes the current valid token as the one that was refused, which forces a renewal while
        // the modal is open.
        app.Host.Run(async () =>
            await account.RefreshAccessTokenAfterUnauthorizedAsync(await account.GetValidAccessTokenAsync(default), default));
        Assert.True(app.Scene.Modal.Controller.IsOpen);
        app.Use("Modal/Close");

        app.Use("Comments/Close");
        Assert.True(account.IsSignedIn);
        app.Until(() => app.Playback.IsPlaying);
    }

    [Fact]
    public void A_player_in_a_build_without_comments_closes_an_open_panel_and_hides_its_button()
    {
        using var app = Headset.Start();
        var player = app.Scene.Player;
        OpenComments(app);
        app.Until(() => !app.Playback.IsPlaying);

        // A second presenter over the same playback, controls and panel, with comments switched
        // off. It has to close a panel that it did not open itself, and the story must then
        // resume.
        player.Add(new PlayerUiPresenter(app.Bootstrap, player.Playback, player.Visibility, player.Glass.Controls)
        {
            CommentsEnabled = false,
            CommunityPanel = player.Comments,
        });
        app.Until(() => !player.Comments.IsOpen);

        Assert.Equal((null, false), (app.FindShown("Comments Glass"), player.Glass.Controls.Comment.Node.ActiveSelf));
        app.Until(() => app.Playback.IsPlaying);
    }

    [Fact]
    public void The_report_button_opens_the_comments_even_for_a_guest()
    {
        using var app = Headset.Start();
        app.Watch();

        app.User.Press(Key.F5);

        app.UntilText("Comment 5");
    }

    /// <summary>Posts comments as an account of this address, oldest first, past the application.</summary>
    private static void Post(Headset app, string email, params string[] bodies)
    {
        // Needs a story whose community is loaded, as the content's id is read from there. The
        // sign-in is the back end's own and leaves the application's account as it is.
        var (session, film) = (app.Backend.SignIn(email), app.Scene.Services.Community.Community!.ContentId);
        foreach (var body in bodies)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{TestBackend.AccountOrigin}/v1/contents/{film}/comments")
            {
                Content = JsonContent.Create(new { body }),
                Headers = { Authorization = new("Bearer", session.AccessToken) },
            };
            // A fresh key for each comment, so that the back end doesn't take one for a repeat of
            // another.
            request.Headers.Add("Idempotency-Key", $"{Guid.NewGuid()}");
            using var answer = app.Host.Run(() => app.Backend.Http.SendAsync(request));
            answer.EnsureSuccessStatusCode();
        }
    }

    /// <summary>The library with this many comments on its story, "Comment 1" the oldest.</summary>
    private static ContentLibrary StoryWithComments(string folder, int count)
    {
        var persons = TinyLibrary.Describe().Persons;
        var story = persons[0].Films[0];
        var oldest = story.Comments[0];
        // Copies the first comment with a new body and a date that many days later. For a count of
        // 4 they fall on days 1 to 4, which makes the highest number the newest and puts it first
        // in the panel.
        var comments = Enumerable.Range(1, count)
            .Select(number => oldest with { Body = $"Comment {number}", At = oldest.At.AddDays(number) });
        story = story with { Comments = [.. comments] };
        return TinyLibrary.Of(folder, [persons[0] with { Films = [story, .. persons[0].Films.Skip(1)] }, .. persons.Skip(1)]);
    }

    /// <summary>
    /// Brings the panel back to its first page with three comments loaded, so that later pages have
    /// to be fetched again.
    /// </summary>
    private static void Reopen(Headset app)
    {
        app.Use("Comments/Close");
        app.UsePlayer("Comment");
        app.Until(() => app.Scene.Services.Community.Comments.Count == QuestCommunityPanel.CommentsPerPage);
    }

    /// <summary>Turns every page from the first, and checks that the pages show these comments, three to a page, and count them.</summary>
    private static void AssertEveryPage(Headset app, string[] comments)
    {
        var panel = app.Scene.Player.Comments;
        // Loading must be over and Send usable again before rows are read; otherwise a page could
        // be recorded with the rows of the one before it.
        var idle = () => app.Scene.Services.Community.State == QuestCommunityLoadState.Ready
            && app.Shown("Comments/Send").Get<Button>()!.Interactable;
        app.Until(idle);
        while (panel.CurrentPageIndex > 0)
        {
            app.Use("Comments/Previous Page");
        }

        List<string> pages = [string.Join(", ", Bodies(app))];
        while (app.Shown("Comments/Next Page").Get<Button>()!.Interactable)
        {
            var page = panel.CurrentPageIndex;
            app.Use("Comments/Next Page");
            app.Until(idle);
            // A press that leaves the index unchanged has found no further page. Stopping here
            // keeps the same rows from being recorded twice.
            if (panel.CurrentPageIndex == page)
            {
                break;
            }

            pages.Add(string.Join(", ", Bodies(app)));
        }

        // Eleven comments are expected as chunks of 3, 3, 3 and 2, each joined into one string, so
        // a missing, doubled or misplaced comment shows up with its page.
        Assert.Equal(comments.Chunk(QuestCommunityPanel.CommentsPerPage).Select(page => string.Join(", ", page)), pages);
        // Expects the English plural, so the interface must be in English and the list must not
        // hold exactly one comment.
        Assert.StartsWith($"{comments.Length} comments  ", Text(app, "Comments/Summary"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Waits for Comment 5, so it suits a story whose first page shows that comment, as the
    /// library's does. Tests with other comments open the panel themselves.
    /// </summary>
    private static void OpenComments(Headset app)
    {
        app.Watch();
        app.UsePlayer("Comment");
        app.UntilText("Comment 5");
    }

    /// <summary>
    /// The system keyboard of the platform, which tells what it was asked to show while empty, and may fail whenever it is asked to
    /// put the keyboard away.
    /// </summary>
    private sealed class ObservedKeyboard(ISystemKeyboard keyboard, bool failsToClose = false) : ISystemKeyboard
    {
        public bool IsVisible => keyboard.IsVisible;

        public Rect Area => keyboard.Area;

        public string Placeholder { get; private set; } = "";

        public IKeyboardSession Open(string text, string placeholder, int characterLimit)
        {
            // Keeps the hint of the latest opening, noted before the real keyboard is asked.
            Placeholder = placeholder;
            return new Session(keyboard.Open(text, placeholder, characterLimit), failsToClose);
        }

        private sealed class Session(IKeyboardSession session, bool fails) : IKeyboardSession
        {
            public string Text => session.Text;

            public KeyboardStatus Status => session.Status;

            public void Close()
            {
                // Throws before the inner session is reached, so the real keyboard stays open just
                // as if the platform had failed.
                if (fails)
                {
                    throw new InvalidOperationException("The keyboard cannot be put away.");
                }

                session.Close();
            }
        }
    }

    /// <summary>
    /// What the panel says about its own: the heading, the pager, the composer, the buttons of the viewer's comment in the first row
    /// and of another's in the second, the name of an author without one, and the keyboard's hint.
    /// </summary>
    private static string[] PanelTexts(Headset app, ObservedKeyboard keyboard)
    {
        // A new text is laid out in the next frame.
        app.Host.Step();
        string[] paths = ["Comments/Summary", "Comments/Page", "Comments/Draft/Placeholder", "Comments/Edit/Label", "Comments/Send/Label",
            "Slot 1/Delete/Label", "Slot 2/Hide/Label", "Slot 2/Report/Label", "Slot 2/Block/Label"];
        var labels = paths.Select(path => Label(app, path)).ToList();
        Assert.All(labels, label => Assert.False(label.Layout.IsTruncated, $"\"{label.Text}\" is cut short."));
        var texts = labels.Select(label => label.Text).ToList();
        // A name of one space counts as no name, so the row must put the general wording for a
        // user in its place.
        var nameless = new QuestCommunityCommentAuthor("someone", " ", isMe: false);
        // Bound straight to the row, behind the panel's back. The third row keeps this comment
        // until the panel draws its rows again.
        app.Shown("Comments/Slot 3").Get<QuestCommunityCommentSlot>()!
            .Bind(new QuestCommunityComment($"{Guid.NewGuid()}", "No name", nameless, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch));
        texts.Add(Text(app, "Comments/Slot 3/Author"));
        // The hint is known only once the keyboard has been opened. Back then closes the keyboard
        // and leaves the panel open for the next reading.
        app.Use("Comments/Edit");
        app.PressBack();
        return [.. texts, keyboard.Placeholder];
    }

    private static string Text(Headset app, string path) => Label(app, path).Text;

    private static TextLabel Label(Headset app, string path) => app.Shown(path).GetInChildren<TextLabel>()!;

    private static IEnumerable<string> Bodies(Headset app) => Texts(app, "Body");

    /// <summary>
    /// Rows that are not shown give null, which OfType drops, so a page of two comments yields two
    /// texts. Positions therefore count visible rows. The query is lazy and reads the labels when
    /// it is enumerated.
    /// </summary>
    private static IEnumerable<string> Texts(Headset app, string part) => Enumerable.Range(1, QuestCommunityPanel.CommentsPerPage)
        .Select(number => app.FindShown($"Comments/Slot {number}/{part}")?.GetInChildren<TextLabel>()?.Text)
        .OfType<string>();
}
