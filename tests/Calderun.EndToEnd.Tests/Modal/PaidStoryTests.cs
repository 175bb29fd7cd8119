/*
 * Follows a viewer of the headset app from a refused paid story to its channel page, and from
 * there to signing in or to the account page in a browser. Most steps go through the helpers of
 * ModalDriving, while the backend approves devices and fails on demand. The browser tests put
 * their own IWebBrowser into the host's services before pressing the page's action, and wait for
 * the log to say that the offer has been looked up.
 */
using System.Runtime.Versioning;
using Calderun.Core.Domain;
using Calderun.Desktop.Windowing;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Web;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Modal;

public sealed class PaidStoryTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_guest_sees_the_price_signs_in_with_the_code_and_watches_until_signing_out(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        app.GoTo(TinyLibrary.FirstPerson);

        app.Play(TinyLibrary.PaidStory);
        app.UntilText("Ada's Channel\nUSD 4.99/month");
        app.Press("Paid Page/Action");
        app.Press("Choices/Sign In");
        app.Backend.ApproveDevice(app.UntilDeviceCode());
        app.Shown("Hub Page");
        // Approval leads to the account's page, not to the story, so the modal is closed and the
        // story chosen again.
        app.Press("Modal/Close");

        app.Play(TinyLibrary.PaidStory);
        app.Until(() => app.Bootstrap.State == AppState.StoryPlaying && app.Scene.Story.Runtime.ActualPlaybackRunning);
        // Signing out in the middle of playback must succeed, lead home and stop the player,
        // whichever player is used.
        Assert.True(app.Host.Run(() => app.Scene.Services.Account.SignOutAsync(default)));
        app.UntilHome();
        Assert.False(app.Scene.Story.Runtime.ActualPlaybackRunning);
    }

    [Fact]
    public void The_subscriber_sees_the_subtitles_of_a_paid_story()
    {
        // Declared first so that it outlives the app whose library uses it.
        using var folder = new TemporaryFolder();
        using var app = Headset.Start(library: TinyLibrary.WithPaidSubtitles(folder.Path));
        app.SignIn();
        app.GoTo(TinyLibrary.FirstPerson);

        app.Play(TinyLibrary.PaidStory);
        app.Until(() => app.Bootstrap is { State: AppState.StoryPlaying, SelectedExperienceId: TinyLibrary.PaidStory });

        app.UntilText("Second ");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_story_refused_from_browse_or_history_shows_the_channel_of_its_own_person(bool fromBrowse)
    {
        using var app = Headset.Start();
        var bootstrap = app.Bootstrap;
        app.GoTo(TinyLibrary.FirstPerson);
        app.Host.Run(() => bootstrap.SetCatalogBrowseModeAsync(fromBrowse));

        // Both ways of opening report the refusal by returning false. Browsing also passes the
        // identity of the catalogue snapshot that the choice was made from.
        Assert.False(app.Host.Run(() => fromBrowse
            ? bootstrap.OpenBrowseExperienceAsync(
                TinyLibrary.LockedStory, bootstrap.CatalogSnapshotId, bootstrap.CatalogSnapshotVersion, bootstrap.CatalogSource, default)
            : bootstrap.OpenHistoryExperienceAsync(TinyLibrary.LockedStory, default)));

        app.UntilText("/month");
        // Ada's page was on show, so naming Xiaoyu's channel and price proves that the offer
        // follows the story and not the current person.
        Assert.Equal("Xiaoyu's Channel\nUSD 2.99/month", app.TextOf("Paid Page/Channel"));
    }

    [Fact]
    public void A_viewer_without_a_subscription_is_sent_to_the_account_page_and_nowhere_else_even_without_a_price()
    {
        using var app = Headset.Start();
        var browser = new RecordingBrowser();
        app.Host.Services.Add<IWebBrowser>(browser);
        app.SignIn("visitor@calderun.test");
        // Set before the story is chosen, so the page has to do without a price and falls back to
        // the person's name as its heading.
        app.Backend.Faults.Status("/v1/commerce/channels", 503);
        app.GoTo(TinyLibrary.FirstPerson);

        app.Play(TinyLibrary.PaidStory);
        app.Host.StepUntilLogged("offer_available=False");
        Assert.Equal("Ada Marsh", app.TextOf("Paid Page/Channel"));
        app.Press("Paid Page/Action");
        // The second press comes with an address on another host and must open nothing, so the
        // browser's list keeps the first address only.
        app.Scene.Services.Account.AccountPageUrl = "https://elsewhere.test/";
        app.Press("Paid Page/Action");

        Assert.Equal(["https://www.calderun.test/account"], browser.Opened);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("xdg-open without a browser")]
    [UnsupportedOSPlatform("windows")]
    public void An_account_page_that_no_browser_can_open_tells_the_viewer_which_address_to_visit_and_is_logged(string opener)
    {
        using var folder = new TemporaryFolder();
        using var app = Headset.Start();
        // Covers both failures: an opener that does not exist, and one that runs but finds no
        // browser.
        var none = new SystemBrowser(app.Host.Http, opener == "missing" ? "no-such-opener" : NoBrowser.WriteOpener(folder));
        app.Host.Services.Add<IWebBrowser>(none);
        var page = new Uri(app.Backend.Route.Pages!, "account");
        app.SignIn("visitor@calderun.test");
        app.GoTo(TinyLibrary.FirstPerson);
        app.Play(TinyLibrary.PaidStory);
        app.Host.StepUntilLogged("offer_available=");

        app.Press("Paid Page/Action");

        // The viewer is shown the full address, while the log line checked next names the host.
        app.Until(() => app.TextOf("Modal/Status") == $"Couldn't open a browser. Visit\n{page}");
        Assert.Single(app.Host.Logged("QORV_BROWSER_UNAVAILABLE host=www.calderun.test"));

        // The command "true" ends successfully without doing anything, which counts as an opened
        // browser and must clear the message.
        app.Host.Services.Add<IWebBrowser>(new SystemBrowser(app.Host.Http, opener: "true"));
        app.Press("Paid Page/Action");
        app.Until(() => app.TextOf("Modal/Status") == "");
    }

    [Fact]
    public void A_browser_that_answers_once_the_page_is_closed_tells_the_page_opened_after_it_nothing()
    {
        using var app = Headset.Start();
        var browser = new LateBrowser();
        app.Host.Services.Add<IWebBrowser>(browser);
        app.SignIn("visitor@calderun.test");
        app.GoTo(TinyLibrary.FirstPerson);
        app.Play(TinyLibrary.PaidStory);
        app.Host.StepUntilLogged("offer_available=");
        app.Press("Paid Page/Action");
        // Closes the page while the browser's answer is still outstanding; the page opened next
        // must not receive it.
        app.Press("Modal/Close");
        app.Play(TinyLibrary.PaidStory);
        // The page may open again after a recoverable failure on a busy machine, so the second opening is waited for, not counted.
        app.Host.StepUntil(() => app.Host.Logged("QORV_PAID_GUIDANCE opened=true").Count >= 2);

        browser.Answer.SetResult(false);
        // Gives the late answer time to arrive. Without these steps the checks below could pass
        // before it had any effect.
        app.Host.Step(2);

        Assert.Equal("", app.TextOf("Modal/Status"));
        Assert.Empty(app.Host.Logged("QORV_BROWSER_UNAVAILABLE"));
    }

    /// <summary>A browser whose answer comes when the test gives it, as from an opener that is slow to end.</summary>
    private sealed class LateBrowser : IWebBrowser
    {
        /// <summary>
        /// The task stays unfinished until a test sets its result, which keeps OpenAsync waiting
        /// for as long as the test needs.
        /// </summary>
        public TaskCompletionSource<bool> Answer { get; } = new();

        public Task<bool> OpenAsync(string address) => Answer.Task;
    }
}
