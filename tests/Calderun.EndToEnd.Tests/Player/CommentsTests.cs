using Calderun.Core.Application.Community;
using Calderun.Core.Domain;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Platform.Input;
using Calderun.Runtime.Ui.Player;
using Calderun.Runtime.Ui.Player.Comments;
using Calderun.Scenes;
using Calderun.Scenes.Headset.Player;

namespace Calderun.EndToEnd.Tests.Player;

public sealed class CommentsTests
{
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
        app.Until(() => !app.Playback.IsPlaying);
        Assert.Equal(["Comment 5", "Comment 4", "Comment 3"], Bodies(app));

        app.Use("Comments/Next Page");
        app.UntilText("第 2 / 2 页");
        Assert.Equal(["Comment 2", "Comment 1"], Bodies(app));
        app.Use("Comments/Previous Page");
        app.UntilText("第 1 / 2 页");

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
        const string Written = "<b>很美</b> <size=90>indeed";
        using var app = Headset.Start();
        app.SignIn();
        OpenComments(app);
        app.Use("Comments/Draft");
        app.User.Type(Written);

        var slow = app.Backend.Faults.Stall(Posts);
        app.Use("Comments/Send");
        app.User.Click();
        slow.Lift();
        app.Until(() => Bodies(app).First() == Written);
        Assert.Equal((1, ""), (app.Backend.CountRequests(Posts), app.Scene.Services.Community.Draft));
        Assert.Equal("<i>Reader</i> 5", Texts(app, "Author").ElementAt(1));
        Assert.Null(app.FindShown("Slot 1/Hide") ?? app.FindShown("Slot 2/Delete"));

        app.Use("Slot 1/Delete");
        app.Until(() => Bodies(app).First() == "Comment 5");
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
        app.Use("Comments/Close");
        app.UsePlayer("Comment");
        app.Until(() => app.Scene.Services.Community.Comments.Count == QuestCommunityPanel.CommentsPerPage);
        Assert.Equal(["Mine", "Comment 5", "Comment 4"], Bodies(app));

        app.Use("Slot 1/Delete");

        app.Until(() => Bodies(app).SequenceEqual(["Comment 5", "Comment 4", "Comment 3"]));
        app.UntilText("第 1 / 2 页");
    }

    [Fact]
    public void A_comment_sent_from_a_later_page_leaves_the_viewer_on_that_page()
    {
        using var app = Headset.Start();
        var community = app.Scene.Services.Community;
        app.SignIn();
        OpenComments(app);
        app.Use("Comments/Next Page");
        app.UntilText("第 2 / 2 页");

        app.Use("Comments/Draft");
        app.User.Type("Mine");
        app.Use("Comments/Send");
        app.Until(() => community.Comments[0].Body == "Mine" && !app.Scene.Player.Comments.KeyboardOpen);

        Assert.Equal(1, app.Scene.Player.Comments.CurrentPageIndex);
        Assert.Equal(["Comment 3", "Comment 2", "Comment 1"], Bodies(app));
        app.UntilText("第 2 / 2 页");
    }

    [Fact]
    public void Rows_are_drawn_again_only_when_what_they_show_changes()
    {
        using var app = Headset.Start();
        app.SignIn();
        OpenComments(app);
        var body = app.Shown("Comments/Slot 1/Body").GetInChildren<TextLabel>()!;
        body.Text = "Left alone";

        // The same page comes again, as new objects, as it does when the panel opens once more.
        var community = app.Scene.Services.Community;
        app.Host.Run(() => community.LoadCommentsAsync(nextPage: false));
        community.UpdateDraft("A draft");
        Assert.Equal("Left alone", body.Text);

        app.Use("Comments/Next Page");
        app.UntilText("第 2 / 2 页");
        app.Use("Comments/Previous Page");
        Assert.Equal("Comment 5", body.Text);
    }

    [Fact]
    public void A_panel_without_exactly_three_rows_draws_no_comments()
    {
        using var app = Headset.Start();
        var (player, services) = (app.Scene.Player, app.Scene.Services);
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
        Assert.Null(app.FindShown("Comments Glass"));
        app.AssertAboveVideo("Modal/Close");
        app.Use("Modal/Close");
        app.Use("Comments/Edit");
        app.Shown("Modal/Close");
        app.SignIn();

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
        app.Host.Services.Add<ISystemKeyboard>(new FailingKeyboard(app.Host.Services.Get<ISystemKeyboard>()));
        app.Use("Comments/Edit");
        Assert.True(panel.KeyboardOpen);

        app.PressBack();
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

        app.Until(() => community is { Community: { LikedByMe: true, LikeCount: 8 }, PendingAction: QuestCommunityPendingAction.None });
        Assert.Null(app.FindShown("Modal/Close") ?? app.FindShown("Comments Glass"));
    }

    [Fact]
    public void Closing_the_modal_after_a_refused_token_brings_the_comments_back()
    {
        using var app = Headset.Start();
        app.SignIn();
        OpenComments(app);
        app.Backend.Faults.Status(Posts, 401);
        app.Use("Comments/Edit");
        app.User.Type("Hello");

        app.Use("Comments/Send");
        app.Shown("Modal/Close");

        // A renewed token is no sign-in, and leaves the modal open.
        var account = app.Scene.Services.Account;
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

    private static void OpenComments(Headset app)
    {
        app.Watch();
        app.UsePlayer("Comment");
        app.UntilText("Comment 5");
    }

    /// <summary>The system keyboard of a platform that fails whenever it is asked to put the keyboard away.</summary>
    private sealed class FailingKeyboard(ISystemKeyboard keyboard) : ISystemKeyboard
    {
        public bool IsVisible => keyboard.IsVisible;

        public Rect Area => keyboard.Area;

        public IKeyboardSession Open(string text, string placeholder, int characterLimit) =>
            new Session(keyboard.Open(text, placeholder, characterLimit));

        private sealed class Session(IKeyboardSession session) : IKeyboardSession
        {
            public string Text => session.Text;

            public KeyboardStatus Status => session.Status;

            public void Close() => throw new InvalidOperationException("The keyboard cannot be put away.");
        }
    }

    private static IEnumerable<string> Bodies(Headset app) => Texts(app, "Body");

    private static IEnumerable<string> Texts(Headset app, string part) => Enumerable.Range(1, QuestCommunityPanel.CommentsPerPage)
        .Select(number => app.FindShown($"Comments/Slot {number}/{part}")?.GetInChildren<TextLabel>()?.Text)
        .OfType<string>();
}
