/*
 * Exercises the headset's account lists: liked, followed and unlocked people, and the watch
 * history kept on the device. The tests open these pages through the modal with the helpers of
 * ModalDriving and compare the texts shown. History comes either from entries written to local
 * storage before a launch or from a story really played. OpenHistory and AssertPage carry the
 * steps that the history tests share.
 */
using Calderun.Core.Application.History;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Runtime.Headset.Account.History;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Modal;

public sealed class LibraryTests
{
    [Fact]
    public void Likes_following_and_unlocked_list_their_own_people_and_a_failed_read_can_be_retried()
    {
        using var app = Headset.Start();
        // The like and the follow go to different people, so a page that showed the wrong relation
        // would be noticed.
        app.SignInAndRelate(
            (QuestPersonRelationKind.Like, TinyLibrary.GreenPerson), (QuestPersonRelationKind.Follow, TinyLibrary.EmptyPerson));
        app.Press("Navigation/Account");

        app.Press("Modal/Likes");
        Assert.Equal(["林小雨", "@tester_2"], Listed());
        app.PressBack();
        app.Press("Modal/Following");
        Assert.Equal(["Noor Aziz", "@tester_3"], Listed());
        app.Press("Modal/Back");

        // Set before the page is opened, so that its first read fails; the body of the page then
        // serves as the retry button.
        var outage = app.Backend.Faults.Status("/commerce/subscriptions", 503);
        app.Press("Modal/Unlocked");
        app.UntilText("Select to retry.");
        outage.Lift();
        app.Press("Library Page/Body");
        Assert.Equal(["Ada Marsh", "1 paid videos unlocked"], Listed());

        app.Host.Run(() => app.Scene.Services.Account.SignOutAsync(default));
        // Signing out must also take away the page that lists the account's people.
        Assert.Null(app.FindShown("Library Page"));

        IEnumerable<string> Listed() => RunningApp.TextsIn(app.Shown("Person Library"));
    }

    [Fact]
    public void Seven_viewings_make_pages_of_three_three_and_one_and_clearing_takes_two_presses()
    {
        using var app = Headset.Start();
        var now = app.Host.Clock.GetUtcNow();
        // Six entries, each a day older than the one before, whose stories have no row that can be
        // opened. Their position of 3,725,000 ms is 1 h 2 min 5 s, and the sixth has no title, so
        // it must read "Unavailable content".
        var gone = Enumerable.Range(1, 6)
            .Select(n => new LocalWatchHistoryEntry($"experience_00010{n}", now.AddDays(-n), 3_725_000, n < 6 ? $"Gone {n}" : ""));
        // Written before the launch that is to read it. The first entry carries an outdated title,
        // and the page must show the current one, "Harbour Morning".
        new LocalWatchHistoryStorage(app.Host).WriteAtomically(
            LocalWatchHistoryJson.Encode([new(TinyLibrary.Story, now, 0, "An old title"), .. gone]));
        app.LaunchToHome();
        OpenHistory(app);

        AssertPage(app, 1, "Harbour Morning", "Gone 1", "Gone 2");
        Assert.EndsWith("  ·  Last position 01:02:05", app.TextOf("Row 2/Detail"), StringComparison.Ordinal);
        Assert.Equal((true, false, false), (app.CanPress("Row 1"), app.CanPress("Row 2"), app.CanPress("Pager/Previous")));
        app.Press("Watch History/Clear");
        app.Press("Pager/Next");
        AssertPage(app, 2, "Gone 3", "Gone 4", "Gone 5");
        app.Press("Pager/Next");
        AssertPage(app, 3, "Unavailable content");
        Assert.False(app.CanPress("Pager/Next"));

        // Although Clear was pressed on page 1, this press only asks for confirmation: page 2
        // still has its rows afterwards, and the button then reads "Confirm clear".
        app.Press("Watch History/Clear");
        app.Press("Pager/Previous");
        AssertPage(app, 2, "Gone 3", "Gone 4", "Gone 5");
        Assert.Equal("Confirm clear", app.TextOf("Watch History/Clear"));
        app.Press("Watch History/Clear");
        app.UntilText("Watch history cleared.");
        app.Press("Watch History/Retry");
        app.UntilText("No watch history on this device.");
    }

    [Fact]
    public void A_watched_story_opens_again_from_its_row_while_another_person_is_on_show()
    {
        using var app = Headset.Start();
        app.GoTo(TinyLibrary.FirstPerson);
        app.Play(TinyLibrary.Story);
        app.Until(() => app.Bootstrap.State == AppState.StoryPlaying && app.Scene.Story.Runtime.CurrentTime > 1);
        app.Bootstrap.ExitStory();
        app.UntilHome();
        // With another person on show, the row has to find the story by itself.
        app.GoTo(TinyLibrary.GreenPerson);

        OpenHistory(app);
        app.Press("Row 1");

        app.Until(AppState.StoryPlaying);
        Assert.Equal((TinyLibrary.Story, false), (app.Bootstrap.SelectedExperienceId, app.Modal.IsOpen));
    }

    private static void OpenHistory(Headset app)
    {
        app.Press("Navigation/Account");
        app.Press("Choices/History");
    }

    /// <summary>
    /// Waits for the page's number first, so that rows of the previous page are not read. Hidden
    /// rows are skipped and the rest compared in order, so a last page with one entry needs just
    /// one title.
    /// </summary>
    private static void AssertPage(Headset app, int number, params string[] titles)
    {
        app.UntilText($"On this device · Page {number}");
        var shown = Enumerable.Range(1, 3).Select(row => $"Row {row}/Title").Where(path => app.FindShown(path) is not null);
        Assert.Equal(titles, shown.Select(path => app.TextOf(path)));
    }
}
