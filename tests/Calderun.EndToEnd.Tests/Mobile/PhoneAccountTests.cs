using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Runtime.Mobile;
using Calderun.Testing;
using static Calderun.Testing.Backend.TinyLibrary;

namespace Calderun.EndToEnd.Tests.Mobile;

public sealed class PhoneAccountTests
{
    private const string CodeRequest = "/email/code";

    [Fact]
    public void A_paid_film_asks_for_sign_in_and_plays_after_the_right_code()
    {
        using var app = Phone.Start();
        app.Click("Open person");

        app.Click("Films/Members' Evening");
        app.UntilText("Sign in to watch this film.");
        app.RequestCode($" {Subscriber} ");
        var code = app.Backend.EmailedCode(Subscriber)!;
        app.Verify(code == "000000" ? "111111" : "000000");
        Assert.Contains("That code is invalid or expired. Check it or request another.", app.Texts);
        app.Verify(code);
        app.Shown("Sign out");

        app.PressBack();
        app.Click("Films/Members' Evening");
        app.UntilPlaying();
        Assert.Equal(PaidStory, app.Shell.Film.Experience?.id);
        Assert.Empty(app.Host.Logged(Subscriber));

        app.Host.Run(() => app.Shell.Account!.SignOutAsync(default));
        app.Until(() => app.IsUpright && app.Page == PhonePage.Person);
    }

    [Fact]
    public void A_paid_film_shows_its_subtitles_to_the_subscriber()
    {
        using var folder = new TemporaryFolder();
        using var app = Phone.Start(WithPaidSubtitles(folder.Path));
        app.SignIn();
        app.Click("Open person");

        app.Click("Films/Members' Evening");
        app.UntilPlaying();
        Assert.Equal(PaidStory, app.Shell.Film.Experience?.id);

        app.UntilText("Second ");
    }

    [Theory]
    [InlineData(10, 30)]
    [InlineData(120, 120)]
    public void Too_many_requests_count_down_before_another_may_be_sent(int retryAfter, int wait)
    {
        using var app = Phone.Start();
        app.Backend.Faults.Status(CodeRequest, 429, times: 1, retryAfterSeconds: retryAfter);
        app.Click("Me");

        app.RequestCode(Subscriber);

        Assert.Contains("Too many attempts. Try again shortly.", app.Texts);
        Assert.Contains($"Send again in {wait}s", app.Texts);
        app.Host.Advance(wait - 2.5, frameSeconds: 0.5);
        Assert.Contains("Send again in 3s", app.Texts);
        app.Click("Send code");
        Assert.False(app.Shell.SignIn.IsBusy);
        app.Host.Advance(3, frameSeconds: 0.5);
        app.Click("Send code");
        app.UntilText("Check your inbox for the six-digit code.");
        Assert.Equal(2, app.Backend.CountRequests(CodeRequest));
    }

    [Theory]
    [InlineData("\"member\"@calderun.test")]
    [InlineData("member@[127.0.0.1]")]
    [InlineData("member@127.0.0.1")]
    [InlineData("m\U00016FE4ember@calderun.test")]
    [InlineData("mem\uFFFFber@calderun.test")]
    [InlineData("mem\uE000ber@calderun.test")]
    [InlineData("mem\u1680ber@calderun.test")]
    [InlineData("mem\u034Fber@calderun.test")]
    [InlineData("mem\u3164ber@calderun.test")]
    [InlineData("\u0301member@calderun.test")]
    [InlineData("\uFF9Emember@calderun.test")]
    [InlineData("member@xn--member-pp15c.test")]
    [InlineData("member@xn--calderun-ok8e.test")]
    public void An_address_in_a_form_other_than_the_plain_one_sends_no_code_and_the_root_domains_dot_is_taken(string email)
    {
        using var app = Phone.Start();
        app.Click("Me");

        app.RequestCode(email);

        Assert.Equal(0, app.Backend.CountRequests(CodeRequest));
        app.RequestCode($"{Subscriber}.");
        app.UntilText("Check your inbox for the six-digit code.");
        Assert.NotNull(app.Backend.EmailedCode(Subscriber));
    }

    [Fact]
    public void A_request_is_repeated_under_its_key_until_the_server_has_taken_or_refused_it()
    {
        using var app = Phone.Start();
        app.Click("Me");
        app.RequestCode("no-dot@calderun");

        foreach (var status in new[] { 503, 400 })
        {
            app.Backend.Faults.Status(CodeRequest, status, times: 1);
            app.RequestCode(status == 400 ? Subscriber.ToUpperInvariant() : Subscriber);
            Assert.Contains("Sign-in is temporarily unavailable. Try again later.", app.Texts);
        }

        app.RequestCode(Subscriber);

        var keys = app.Backend.Requests.Where(seen => seen.Matches(CodeRequest)).Select(seen => seen.Headers["Idempotency-Key"]).ToList();
        Assert.Equal([0, 0, 2], keys.Select(key => keys.IndexOf(key)));
        app.Shown("Verification code");
        app.Type("Email/Field", "other@calderun.test");
        Assert.Null(app.FindShown("Verification code"));
    }

    [Fact]
    public void A_saved_film_is_listed_after_a_restart_and_leaves_the_list_when_unsaved_in_the_player()
    {
        using var app = Phone.Start();
        app.SignIn();
        ToggleSaved("Portal actions/Save", expected: true);

        app.Launch();
        app.Until(() => app.Shell.IsSignedIn);
        app.Backend.Faults.Status("/me/saved", 500, times: 1);
        app.Click("Me");
        app.Click("Saved films");
        app.UntilText("Couldn't load saved films.");
        app.Click("Saved page/Retry");
        app.Click("Saved films list/Harbour Morning");
        app.UntilPlaying();
        ToggleSaved("VR180 player/Save", expected: false);
        app.PressBack();

        app.UntilText("Your saved films appear here.");

        void ToggleSaved(string button, bool expected)
        {
            var social = app.Shell.Social;
            app.Until(() => social.CommunityOf(Story)?.SavedByMe == !expected && social.CanUseFilmActions(Story));
            app.Click(button);
            app.Until(() => social.CommunityOf(Story)?.SavedByMe == expected && social.CanUseFilmActions(Story));
        }
    }

    [Fact]
    public void A_follow_that_the_server_refuses_says_so_and_a_second_tap_repeats_it()
    {
        using var app = Phone.Start();
        app.SignIn();
        app.Click("Open person");
        var refusal = app.Backend.Faults.Status("PUT ", 500);

        app.Click("Person relationships/Follow");
        app.UntilText("Couldn't save the change. Tap to retry.");
        Assert.Contains("Retry", app.Texts);
        refusal.Lift();
        app.Click("Person relationships/Follow");

        app.UntilText("Following");
    }
}
