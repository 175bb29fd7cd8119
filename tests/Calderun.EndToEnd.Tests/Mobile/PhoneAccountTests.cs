/*
 * Drives the phone app through its account form against a test backend and checks what the viewer
 * sees: sign-in by e-mailed code, refused addresses, rate limits and lock-outs, then saved films
 * and follows. Each test starts an app of its own, reaches the form by the Me tab or by an action
 * that needs an account, and types, clicks and advances the host's clock. Failures come from
 * Backend.Faults, which must be set before the click that sends the request they are meant for.
 * The backend's record of requests and e-mailed codes shows what really left the phone.
 */
using System.Globalization;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Phone;
using Calderun.Runtime.Phone.Ui;
using Calderun.Testing;
using static Calderun.Testing.Backend.TinyLibrary;

namespace Calderun.EndToEnd.Tests.Mobile;

public sealed class PhoneAccountTests
{
    /// <summary>
    /// Faults and request counts both match on this text, so the request that a test makes fail is
    /// the one that it counts.
    /// </summary>
    private const string CodeRequest = "/email/code";

    [Fact]
    public void A_paid_film_asks_for_sign_in_and_plays_after_the_right_code()
    {
        using var app = Phone.Start();
        app.Click("Open person");

        app.Click("Films/Members' Evening");
        app.UntilText("Sign in to watch this film.");
        // The code is looked up under the bare address afterwards, so the spaces typed around it
        // have to be dropped on the way.
        app.RequestCode($" {Subscriber} ");
        var code = app.Backend.EmailedCode(Subscriber)!;
        // A fixed wrong code could happen to be the right one, so 000000 gives way to 111111 when
        // 000000 was e-mailed. The right code must still work after this failed attempt.
        app.Verify(code == "000000" ? "111111" : "000000");
        Assert.Contains("That code is invalid or expired. Check it or request another.", app.Texts);
        app.Verify(code);
        app.Shown("Sign out");

        app.PressBack();
        // The same tap that led a guest to the form must now start the film.
        app.Click("Films/Members' Evening");
        app.UntilPlaying();
        Assert.Equal(PaidStory, app.Shell.Film.Experience?.id);
        // The address was typed, sent and signed in with, and none of that may leave it in the
        // log.
        Assert.Empty(app.Host.Logged(Subscriber));

        // Signing out while the paid film plays has to end it, turn the phone upright again and
        // return to the person it was opened from.
        app.Host.Run(() => app.Shell.Account!.SignOutAsync(default));
        app.Until(() => app.IsUpright && app.Page == PhonePage.Person);
    }

    [Fact]
    public void A_code_typed_in_full_width_digits_signs_in_to_the_account_named_after_the_address()
    {
        using var app = Phone.Start();
        app.Click("Me");
        app.RequestCode(Subscriber);

        // Each digit is moved by its value to the full-width block: '7' - '0' is 7, and 7 + U+FF10
        // gives U+FF17.
        app.Verify(string.Concat(app.Backend.EmailedCode(Subscriber)!.Select(digit => (char)(digit - '0' + '\uFF10'))));

        app.Shown("Sign out");
        app.UntilText("@member");
        Assert.Contains("member", app.Texts);
    }

    [Fact]
    public void A_paid_film_shows_its_subtitles_to_the_subscriber()
    {
        // Declared before the app so that it is disposed after it, as the app's library uses this
        // folder.
        using var folder = new TemporaryFolder();
        using var app = Phone.Start(WithPaidSubtitles(folder.Path));
        app.SignIn();
        app.Click("Open person");

        app.Click("Films/Members' Evening");
        app.UntilPlaying();
        Assert.Equal(PaidStory, app.Shell.Film.Experience?.id);

        app.UntilText("Second ");
    }

    /// <summary>
    /// The server's 10 seconds become a wait of 30, while its 120 stay 120: a short Retry-After is
    /// lengthened and a longer one is kept.
    /// </summary>
    [Theory]
    [InlineData(10, 30, "0:30")]
    [InlineData(120, 120, "2:00")]
    public void Too_many_requests_count_down_before_another_may_be_sent(int retryAfter, int wait, string shown)
    {
        using var app = Phone.Start();
        app.Backend.Faults.Status(CodeRequest, 429, times: 1, retryAfterSeconds: retryAfter);
        app.Click("Me");

        app.RequestCode(Subscriber);

        // A failure tells all that the form shows and the state that it is in, where a list of texts would be cut short.
        var texts = app.Texts.ToList();
        Assert.True(
            texts.Contains($"Too many attempts. Try again in {shown}."),
            $"The form shows {string.Join(" | ", texts)}, as {app.Shell.SignIn.Status}, "
            + $"after {app.Backend.CountRequests(CodeRequest)} requests for a code.");
        Assert.Contains($"Send again in {shown}", app.Texts);
        // Leaves 2.5 seconds of the wait, which the form must round up to 0:03. For the first case
        // that is 27.5 of 30 seconds.
        app.Host.Advance(wait - 2.5, frameSeconds: 0.5);
        Assert.Superset(new HashSet<string> { "Send again in 0:03", "Too many attempts. Try again in 0:03." }, app.Texts.ToHashSet());
        // Clicked while the wait still runs, this must send nothing. IsBusy shows it at once, and
        // the count at the end confirms it.
        app.Click("Send code");
        Assert.False(app.Shell.SignIn.IsBusy);
        // Three seconds outlast the 2.5 that were left. The fault applied once only, so the next
        // request gets through.
        app.Host.Advance(3, frameSeconds: 0.5);
        Assert.Contains("You can try again now.", app.Texts);
        app.Click("Send code");
        app.UntilText("Check your inbox for the six-digit code.");
        // One request was refused with 429 and one succeeded; a third would mean that the click
        // during the wait was sent.
        Assert.Equal(2, app.Backend.CountRequests(CodeRequest));
    }

    /// <summary>
    /// Leaves the form with either a lock or a wrong code on it, goes elsewhere and comes back. The
    /// last value is the message expected on return: the reason for asking when an action opened
    /// the form, or nothing when the Me tab did.
    /// </summary>
    [Theory]
    [InlineData(true, "Films/Members' Evening", "Sign in to watch this film.")]
    [InlineData(true, "Portal actions/Follow", "Sign in to follow people.")]
    [InlineData(true, "Search", "")]
    [InlineData(false, "Films/Members' Evening", "Sign in to watch this film.")]
    [InlineData(false, "Search", "")]
    public void What_the_form_came_to_gives_way_once_the_viewer_has_been_elsewhere(bool locked, string elsewhere, string reason)
    {
        using var app = Phone.Start();
        app.Click("Me");
        string shown;
        if (locked)
        {
            // The 10 seconds asked for are shown as 0:30, the shortest wait that the form gives.
            app.Backend.Faults.Status(CodeRequest, 429, times: 1, retryAfterSeconds: 10);
            app.RequestCode(Subscriber);
            shown = "Too many attempts. Try again in 0:30.";
        }
        else
        {
            app.RequestCode(Subscriber);
            app.Verify(app.Backend.EmailedCode(Subscriber) == "000000" ? "111111" : "000000");
            shown = "That code is invalid or expired. Check it or request another.";
        }

        Assert.Contains(shown, app.Texts);
        var isTab = elsewhere == "Search";
        if (isTab)
        {
            app.Click("Search");
        }
        else
        {
            app.PressBack();
            // Films are listed on the person's page, which has to be opened first; the Follow
            // action is within reach straight after going back.
            if (elsewhere.StartsWith("Films/", StringComparison.Ordinal))
            {
                app.Click("Open person");
            }
        }

        // Long enough for the lock to run out meanwhile.
        app.Host.Advance(31, frameSeconds: 0.5);
        app.Click(isTab ? "Me" : elsewhere);

        Assert.Equal(PhonePage.Account, app.Page);
        // Neither the old message nor the notice that follows an expired lock may remain, since
        // both speak of an attempt that the viewer has left behind.
        Assert.Empty(app.Texts.Intersect([shown, "You can try again now."]));
        var message = app.Shown("Account form/Message").Get<TextLabel>()!;
        // The colour is checked with the text, so that the look of a failure cannot outlive its
        // words.
        Assert.Equal((reason, PhonePalette.Muted), (message.Text, message.Color));
    }

    [Theory]
    [InlineData("en-US", "Too many attempts. Try again in {0}.", "Send again in {0}")]
    [InlineData("zh-CN", "操作太频繁，请在 {0} 后重试。", "{0} 后重发")]
    public void After_too_many_wrong_codes_the_form_says_how_long_the_lock_lasts_and_offers_nothing_that_cannot_work(
        string systemLocale, string message, string caption)
    {
        using var app = new Phone();
        // Launched by hand because the system locale has to be given at launch.
        app.Launch(systemLocale);
        app.UntilPlaying();
        app.Click("Me");
        app.RequestCode(Subscriber);
        var code = app.Backend.EmailedCode(Subscriber)!;
        var wrong = code == "000000" ? "111111" : "000000";

        foreach (var _ in Enumerable.Range(0, 6))
        {
            app.Verify(wrong);
        }

        var wait = app.Shell.SignIn.SecondsUntilVerify;
        // The lock is about ten minutes long; the lower bound allows for time that passes during
        // the six attempts.
        Assert.InRange(wait, 540, 600);
        // The message and the caption of the send button must show the same time, so the lock
        // holds for new codes as well as for verifying.
        Assert.Superset(
            new HashSet<string> { string.Format(CultureInfo.InvariantCulture, message, Clock(wait)), string.Format(CultureInfo.InvariantCulture, caption, Clock(wait)) },
            app.Texts.ToHashSet());
        Assert.False(app.Shown("Verification code/Field").Get<InputField>()!.Interactable);
        Assert.False(app.Shown("Verify and continue").Get<Button>()!.Interactable);
        Assert.False(app.Shown("Send code").Get<Button>()!.Interactable);
        // With 61 seconds gone both the minutes and the seconds change: from 595 left, 9:55
        // becomes 8:54.
        app.Host.Advance(61, frameSeconds: 0.5);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, message, Clock(wait - 61)), app.Texts);

        // Seconds are padded to two digits and minutes are not, so 545 reads 9:05.
        static string Clock(int seconds) => $"{seconds / 60}:{seconds % 60:00}";
    }

    [Fact]
    public void A_countdown_belongs_to_the_address_that_the_code_was_sent_to()
    {
        using var app = Phone.Start();
        app.Click("Me");
        app.RequestCode(Subscriber);
        Assert.Contains("Send again in 1:00", app.Texts);
        app.Host.Advance(10, frameSeconds: 0.5);

        // The first address still has about 50 seconds to wait, yet another one gets its code at
        // once.
        app.RequestCode("other@calderun.test");

        Assert.NotNull(app.Backend.EmailedCode("other@calderun.test"));
        // Upper case must find the countdown of the same address, not start afresh.
        app.Type("Email/Field", Subscriber.ToUpperInvariant());
        var left = app.Shell.SignIn.SecondsUntilResend(Subscriber);
        // Of 60 seconds 10 were advanced, so about 50 are left, with some room for the steps
        // between. Staying within 40 to 50 also keeps the text "0:{left}" at two digits.
        Assert.InRange(left, 40, 50);
        Assert.Contains($"Send again in 0:{left}", app.Texts);
        Assert.False(app.Shown("Send code").Get<Button>()!.Interactable);
    }

    [Theory]
    [InlineData("en-US", "That is not an e-mail address.")]
    [InlineData("zh-CN", "这不是有效的邮箱地址。")]
    public void A_refused_address_says_why_once_it_reads_as_whole_or_is_left(string systemLocale, string refusal)
    {
        using var app = new Phone();
        app.Launch(systemLocale);
        app.UntilPlaying();
        app.Click("Me");

        app.Type("Email/Field", "walker");
        Assert.DoesNotContain(refusal, app.Texts);
        app.User.Type("@[127.0.0.1]");
        Assert.Contains(refusal, app.Texts);
        app.Type("Email/Field", "walker@exa mple.com");
        Assert.DoesNotContain(refusal, app.Texts);
        // Enter leaves the field, and only then is the address with a space in it refused.
        app.User.Press(Key.Enter);
        Assert.Contains(refusal, app.Texts);

        app.Type("Email/Field", Subscriber);
        Assert.DoesNotContain(refusal, app.Texts);
        Assert.True(app.Shown("Send code").Get<Button>()!.Interactable);
    }

    /// <summary>
    /// Quoted names, IP hosts, invisible or unusual characters and xn-- hosts are all refused in
    /// the app itself, as the count of zero requests shows. Several of them resemble the
    /// subscriber's address and must not pass for it.
    /// </summary>
    [Theory]
    [InlineData("\"walker\"@example.com")]
    [InlineData("walker@[127.0.0.1]")]
    [InlineData("walk\u200Ber@example.com")]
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
        Assert.Contains("That is not an e-mail address.", app.Texts);
        // A final dot is the one variation taken here, and the code goes to the address without
        // it.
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

        // A 503 leaves open whether the request was taken, so the next one repeats its key, even
        // with the address in upper case. A 400 settles it, so the request after that needs a new
        // key.
        foreach (var (status, message) in new[] { (503, "Sign-in is temporarily unavailable. Try again later."), (400, "That is not an e-mail address.") })
        {
            app.Backend.Faults.Status(CodeRequest, status, times: 1);
            app.RequestCode(status == 400 ? Subscriber.ToUpperInvariant() : Subscriber);
            Assert.Contains(message, app.Texts);
        }

        app.RequestCode(Subscriber);

        var keys = app.Backend.Requests.Where(seen => seen.Matches(CodeRequest)).Select(seen => seen.Headers["Idempotency-Key"]).ToList();
        // Each key is replaced by the place where it first occurs: A, A, B gives 0, 0, 2. Having
        // just three entries also shows that the address without a dot was not sent.
        Assert.Equal([0, 0, 2], keys.Select(key => keys.IndexOf(key)));
        app.Shown("Verification code");
        app.Type("Email/Field", "other@calderun.test");
        // The code field belongs to the address that the code went to, so typing another one hides
        // it.
        Assert.Null(app.FindShown("Verification code"));
    }

    [Fact]
    public void A_saved_film_is_listed_after_a_restart_and_leaves_the_list_when_unsaved_in_the_player()
    {
        using var app = Phone.Start();
        app.SignIn();
        ToggleSaved("Portal actions/Save", expected: true);

        app.Launch();
        // The stored session is restored after the launch, and the saved list needs it.
        app.Until(() => app.Shell.IsSignedIn);
        // Set before the page is opened so that its first read fails; it applies once, so Retry
        // succeeds.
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
            // Waits for the opposite state before clicking, since a toggle pressed too early would
            // go the wrong way. While the film's community data is null the comparison is false,
            // so the wait goes on.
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
        // Without a count the fault lasts until it is lifted, and it matches by method, so PUT
        // requests fail whatever their path.
        var refusal = app.Backend.Faults.Status("PUT ", 500);

        app.Click("Person relationships/Follow");
        app.UntilText("Couldn't save the change. Tap to retry.");
        Assert.Contains("Retry", app.Texts);
        refusal.Lift();
        app.Click("Person relationships/Follow");

        app.UntilText("Following");
    }
}
