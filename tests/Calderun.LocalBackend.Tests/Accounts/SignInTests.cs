/*
 * Checks every way into an account over the backend's own interface: device codes, mailed codes
 * and platform proofs, then the sessions and refresh tokens that come of them. Many tests stop and
 * start the backend in between, to show that what was given out, spent or cancelled is read back
 * from disk. Tests of rates and lifetimes make a second backend on a fake clock, so that minutes
 * pass at once and waiting times are exact. Others cover which spellings of an e-mail address name
 * one account and which are refused.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Texts;
using Calderun.Testing.Backend;
using Microsoft.Extensions.Time.Testing;

namespace Calderun.LocalBackend.Tests.Accounts;

public sealed class SignInTests : IDisposable
{
    /// <summary>
    /// Runs on real time, which a test can shift by setting ClockOffset; tests that need exact
    /// times use their own backend on a fake clock.
    /// </summary>
    private readonly TestBackend backend = new();

    public void Dispose() => backend.Dispose();

    [Fact]
    public async Task A_device_code_gives_one_session_once_it_is_approved()
    {
        var created = await backend.AccountAsync("POST auth/device/activations", "{}");
        var device = new { deviceSecret = created.Text("deviceSecret") };
        Assert.Equal(201, created.Status);
        // 202 means that the code is known but not approved yet, so a device can go on polling.
        Assert.Equal(202, (await backend.AccountAsync("POST auth/device/activations/session", device)).Status);

        // The code is typed in small letters here, and must be found all the same.
        backend.ApproveDevice(created.Text("userCode").ToLowerInvariant());
        var session = await backend.AccountAsync("POST auth/device/activations/session", device);
        var subscriptions = await backend.AccountAsync("GET me/commerce/subscriptions", token: session.Text("accessToken"));

        // 43 characters are what 32 bytes take in Base64Url without padding.
        Assert.Matches("^qorv_at_[A-Za-z0-9_-]{43}$", session.Text("accessToken"));
        Assert.Equal([TinyLibrary.FirstPerson], subscriptions.Column("subscriptions", "personId"));
        // The session was handed out by the poll before, so the same secret gets a conflict and
        // not a second session.
        Assert.Equal(
            "409 ACCOUNT_DEVICE_ACTIVATION_CONSUMED", (await backend.AccountAsync("POST auth/device/activations/session", device)).Outcome);
    }

    [Fact]
    public async Task A_device_code_is_not_approved_without_the_mailed_code_or_the_owners_key_nor_once_cancelled()
    {
        var created = await backend.AccountAsync("POST auth/device/activations", "{}");
        var device = new { deviceSecret = created.Text("deviceSecret") };
        using var form = new FormUrlEncodedContent(
            [new("userCode", created.Text("userCode")), new("email", TinyLibrary.Subscriber), new("emailCode", "000000")]);
        // The text a proof signs names the step, the user code and the address, one to a line, so
        // that a proof for one approval does not fit another.
        var signed = $"device approval\napprove\n{created.Text("userCode")}\n{TinyLibrary.Subscriber}";
        string[] forged = ["", new string('A', 43), Base64Url.EncodeToString(HMACSHA256.HashData(new byte[32], Encoding.UTF8.GetBytes(signed)))];

        Assert.Equal(401, (int)(await backend.Http.PostAsync($"https://{BackendHosts.Website}/activate", form)).StatusCode);
        foreach (var proof in forged)
        {
            var approval = new { step = "approve", userCode = created.Text("userCode"), email = TinyLibrary.Subscriber, proof };
            Assert.Equal("403 ACCOUNT_FORBIDDEN", (await backend.AccountAsync("POST auth/device/approvals", approval)).Outcome);
        }

        // The refused approvals must leave the code waiting: it can still be polled, and then
        // cancelled. After that even a proper approval fails.
        Assert.Equal(202, (await backend.AccountAsync("POST auth/device/activations/session", device)).Status);
        Assert.Equal(204, (await backend.AccountAsync("POST auth/device/activations/cancel", device)).Status);
        Assert.Contains("cancelled", Assert.Throws<BackendException>(() => backend.ApproveDevice(created.Text("userCode"))).Message);
    }

    [Fact]
    public async Task Codes_given_out_before_a_restart_work_after_it()
    {
        const string email = "guest@calderun.test";
        await backend.AccountAsync("POST auth/email/code", new { email }, key: "before");
        // One device code stays unapproved and one is approved before the restart, since the two
        // states have to be read back differently.
        var (waiting, approved) = (await CreateDeviceCodeAsync(), await CreateDeviceCodeAsync());
        backend.ApproveDevice(approved.Code);
        var listed = backend.EmailedCode(email);

        backend.Stop();
        backend.Start();

        // The same key as before the restart marks this as a repeat, so no new code is mailed and
        // the listed one stays good.
        Assert.Equal(202, (await backend.AccountAsync("POST auth/email/code", new { email }, key: "before")).Status);
        Assert.Equal(listed, backend.EmailedCode(email));
        Assert.Equal(200, (await backend.AccountAsync("POST auth/email/native-session", new { email, code = listed })).Status);
        Assert.Equal(200, (await PollAsync(approved)).Status);
        Assert.Equal(202, (await PollAsync(waiting)).Status);
        // A code that waited through the restart can still be approved, and then gives its
        // session.
        backend.ApproveDevice(waiting.Code);
        Assert.Equal(200, (await PollAsync(waiting)).Status);
    }

    [Fact]
    public async Task Codes_spent_guessed_at_or_cancelled_before_a_restart_stay_so_after_it()
    {
        const string email = "guest@calderun.test";
        await backend.AccountAsync("POST auth/email/code", new { email });
        // Five wrong guesses use up the tries that a mailed code has.
        for (var guess = 0; guess < 5; guess++)
        {
            await backend.AccountAsync("POST auth/email/native-session", new { email, code = "wrong" });
        }

        var (spent, cancelled) = (await CreateDeviceCodeAsync(), await CreateDeviceCodeAsync());
        backend.ApproveDevice(spent.Code);
        // This poll collects the session, which is what makes the code spent; approval alone does
        // not.
        await PollAsync(spent);
        await backend.AccountAsync("POST auth/device/activations/cancel", new { deviceSecret = cancelled.Secret });

        backend.Stop();
        backend.Start();

        var code = backend.EmailedCode(email);
        // Even the right code is refused now. Had the restart forgotten the guesses, it would sign
        // in.
        var guessed = await backend.AccountAsync("POST auth/email/native-session", new { email, code });
        Assert.Equal("429 ACCOUNT_EMAIL_RATE_LIMITED", guessed.Outcome);
        Assert.Equal("409 ACCOUNT_DEVICE_ACTIVATION_CONSUMED", (await PollAsync(spent)).Outcome);
        Assert.Equal("409 ACCOUNT_DEVICE_ACTIVATION_CANCELLED", (await PollAsync(cancelled)).Outcome);
    }

    [Fact]
    public async Task An_approval_form_over_the_limit_gets_a_413_with_an_error_document()
    {
        using var form = new FormUrlEncodedContent([new("userCode", new string('A', 300_000)), new("email", TinyLibrary.Subscriber)]);

        using var answer = await backend.Http.PostAsync($"https://{BackendHosts.Website}/activate", form);

        Assert.Equal(413, (int)answer.StatusCode);
        var document = System.Text.Json.Nodes.JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        // The names are compared in order, so moving a member of the error document fails this
        // test too.
        Assert.Equal(["code", "category", "message", "retryable", "requestId"], document["error"]!.AsObject().Select(member => member.Key));
        Assert.Equal("The request body is too large.", (string?)document["error"]!["message"]);
    }

    [Fact]
    public async Task An_email_code_is_sent_once_for_a_key_and_cannot_be_guessed_at_for_long()
    {
        const string email = "guest@calderun.test";
        Assert.Equal(202, (await backend.AccountAsync("POST auth/email/code", new { email }, key: "same-key")).Status);
        var code = backend.EmailedCode(email);
        // The second request carries the same key, so it is answered as before but mails nothing
        // new.
        await backend.AccountAsync("POST auth/email/code", new { email }, key: "same-key");
        Assert.Equal(code, backend.EmailedCode(email));

        for (var guess = 0; guess < 5; guess++)
        {
            Assert.Equal(401, (await backend.AccountAsync("POST auth/email/native-session", new { email, code = "wrong" })).Status);
        }

        // The sixth try has the right code and is refused all the same, with 429 in place of the
        // 401 of a wrong guess.
        Assert.Equal(429, (await backend.AccountAsync("POST auth/email/native-session", new { email, code })).Status);
    }

    [Fact]
    public async Task A_viewers_code_stays_in_the_outbox_while_it_is_good_whatever_others_ask_for()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var stepped = new TestBackend(clock);
        const string email = "viewer@calderun.test";
        await stepped.AccountAsync("POST auth/email/code", new { email });
        var code = stepped.EmailedCode(email);
        // Sixty requests at 4 seconds apart take 4 minutes and make 15 a minute, under the limit
        // of 20. Taking turns among 12 addresses keeps the number of waiting codes low, so neither
        // limit gets in the way of what is tested: that the outbox does not push out the viewer's
        // code for the sake of others.
        for (var asked = 0; asked < 60; asked++)
        {
            clock.Advance(TimeSpan.FromSeconds(4));
            var other = $"guest{asked % 12}@calderun.test";
            Assert.Equal(202, (await stepped.AccountAsync("POST auth/email/code", new { email = other })).Status);
        }

        Assert.Equal(code, stepped.EmailedCode(email));
        Assert.Equal(200, (await stepped.AccountAsync("POST auth/email/native-session", new { email, code })).Status);
    }

    [Fact]
    public async Task The_outbox_tells_each_code_that_no_longer_signs_in_by_why()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var stepped = new TestBackend(clock);
        // The cast gives the collection expression a type, which foreach needs. The address that
        // occurs twice gets a second code that replaces its first.
        foreach (var email in (string[])["twice@calderun.test", "twice@calderun.test", "used@calderun.test", "guessed@calderun.test"])
        {
            await stepped.AccountAsync("POST auth/email/code", new { email });
        }

        var used = new { email = "used@calderun.test", code = stepped.EmailedCode("used@calderun.test") };
        Assert.Equal(200, (await stepped.AccountAsync("POST auth/email/native-session", used)).Status);
        for (var guess = 0; guess < 5; guess++)
        {
            await stepped.AccountAsync("POST auth/email/native-session", new { email = "guessed@calderun.test", code = "000000" });
        }

        var outbox = new Outbox(stepped.Options.Folder);
        // Codes are listed in the order in which they were sent. An end of null marks one that
        // still signs in.
        Assert.Equal(
            [("twice", CodeEnd.Replaced), ("twice", null), ("used", CodeEnd.Used), ("guessed", CodeEnd.TooManyGuesses)],
            outbox.ReadWithEnds(clock.GetUtcNow()).Select(listed => (listed.Mail.Email.Split('@')[0], listed.End)));
        // Ten minutes on, expiry is given as the reason for all of them, also for those that had
        // ended in another way before.
        Assert.All(outbox.ReadWithEnds(clock.GetUtcNow().AddMinutes(10)), listed => Assert.Equal(CodeEnd.Expired, listed.End));
    }

    [Fact]
    public async Task Codes_typed_in_full_width_or_in_another_scripts_digits_are_the_codes_that_they_stand_for()
    {
        const string email = "guest@calderun.test";
        await backend.AccountAsync("POST auth/email/code", new { email });
        // A 7 in the code becomes the full-width U+FF17 here. With U+0660 as the zero, further
        // down, it becomes U+0667, the same digit in another script.
        var wide = Shifted(backend.EmailedCode(email)!, '\uFF10');
        var (secret, userCode) = await CreateDeviceCodeAsync();

        var signedIn = await backend.AccountAsync("POST auth/email/native-session", new { email, code = wide });
        var typedUserCode = Shifted(userCode.ToLowerInvariant(), '\uFF10');
        // This step has a code mailed to the subscriber, which the approval after it must carry,
        // so the two cannot change places.
        var sent = await SubmitAsync("send", "");
        var approved = await SubmitAsync("approve", Shifted(backend.EmailedCode(TinyLibrary.Subscriber)!, '\u0660'));

        Assert.Equal(200, signedIn.Status);
        Assert.Equal((200, 200), ((int)sent.StatusCode, (int)approved.StatusCode));
        Assert.Equal(200, (await backend.AccountAsync("POST auth/device/activations/session", new { deviceSecret = secret })).Status);

        // Each letter, digit and sign becomes its full-width form, or each digit that of another script from the given zero.
        static string Shifted(string code, char zero) => string.Concat(code.Select(character =>
            zero == '\uFF10' && character is >= '!' and <= '~' ? (char)(character + 0xFEE0)
            : char.IsAsciiDigit(character) ? (char)(zero + character - '0')
            : character));

        // Awaits the answer before returning, as the form is disposed on leaving and must not go
        // while it is still being sent.
        async Task<HttpResponseMessage> SubmitAsync(string step, string emailCode)
        {
            using var form = new FormUrlEncodedContent(
            [
                new("userCode", typedUserCode), new("email", TinyLibrary.Subscriber), new("emailCode", emailCode), new("step", step),
            ]);
            return await backend.Http.PostAsync($"https://{BackendHosts.Website}/activate", form);
        }
    }

    /// <summary>
    /// A caller may ask for 20 codes a minute and have 50 waiting. The three batches of 20, 20 and
    /// 10 stay within the rate and reach 50, so the next new address is refused for the number
    /// waiting and not for the rate.
    /// </summary>
    [Fact]
    public async Task Codes_asked_for_too_often_or_while_too_many_wait_are_refused_until_one_is_free()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var stepped = new TestBackend(clock);
        Assert.Equal(202, (await AskAsync(0, 20)).Status);
        var tooOften = await AskAsync(20);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(202, (await AskAsync(20, 20)).Status);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(202, (await AskAsync(40, 10)).Status);

        var tooMany = await AskAsync(50);
        // The first address already has a code waiting; the new one takes its place and adds
        // nothing to the number, so it is let through.
        var again = await AskAsync(0);
        clock.Advance(TimeSpan.FromSeconds(480));

        Assert.Equal(("429 ACCOUNT_EMAIL_RATE_LIMITED", 60), (tooOften.Outcome, tooOften.RetryAfter));
        // The oldest codes live for 600 seconds and two minutes have passed, which leaves 480
        // until one is free.
        Assert.Equal(("429 ACCOUNT_EMAIL_RATE_LIMITED", 480), (tooMany.Outcome, tooMany.RetryAfter));
        Assert.Equal(202, again.Status);
        Assert.Equal(202, (await AskAsync(50)).Status);

        // Asks for addresses numbered from the first one on, so batches that do not overlap in
        // number do not replace one another's codes.
        Task<Answer> AskAsync(int first, int count = 1) => Repeat(count, asked =>
            stepped.AccountAsync("POST auth/email/code", new { email = $"viewer{first + asked}@calderun.test" }));
    }

    /// <summary>
    /// The same two limits for devices, at 10 a minute and 20 waiting. One and nine codes fill the
    /// first minute and ten more the second, which makes 20. In the third minute the rate is free
    /// again, so only the number waiting can refuse.
    /// </summary>
    [Fact]
    public async Task Device_codes_asked_for_too_often_or_while_too_many_wait_are_refused_until_one_is_free()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var stepped = new TestBackend(clock);
        var first = await CreateAsync();
        Assert.Equal(201, (await CreateAsync(9)).Status);
        var tooOften = await CreateAsync();
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(201, (await CreateAsync(10)).Status);
        clock.Advance(TimeSpan.FromMinutes(1));

        var tooMany = await CreateAsync();
        await stepped.AccountAsync("POST auth/device/activations/cancel", new { deviceSecret = first.Text("deviceSecret") });
        // Cancelling frees one place at once. This code takes it, and the next is refused again.
        var afterCancel = await CreateAsync();
        var full = await CreateAsync();
        clock.Advance(TimeSpan.FromSeconds(480));

        Assert.Equal(("429 ACCOUNT_DEVICE_ACTIVATION_RATE_LIMITED", 60), (tooOften.Outcome, tooOften.RetryAfter));
        Assert.Equal(("429 ACCOUNT_DEVICE_ACTIVATION_RATE_LIMITED", 480), (tooMany.Outcome, tooMany.RetryAfter));
        Assert.Equal((201, 429), (afterCancel.Status, full.Status));
        Assert.Equal(201, (await CreateAsync()).Status);

        Task<Answer> CreateAsync(int count = 1) => Repeat(count, _ => stepped.AccountAsync("POST auth/device/activations", "{}"));
    }

    /// <summary>
    /// Here the limits are shown to count for each calling address: one caller runs into them while
    /// another is still served.
    /// </summary>
    [Fact]
    public async Task Each_caller_has_its_own_share_of_device_codes_and_of_emailed_codes_made_and_waiting()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var stepped = new TestBackend(clock);
        var (flooder, other) = (UnreadDownloads.Callers(2)[0], UnreadDownloads.Callers(2)[1]);

        var devices = await StatusesAsync(25, _ => DeviceCodeAsync(flooder));
        var codes = await StatusesAsync(25, asked => EmailCodeAsync(flooder, asked));

        // Of 25 requests at one moment the first 10 device codes and the first 20 mailed codes
        // pass, and the rest are over the rate.
        Assert.Equal([.. Enumerable.Repeat(201, 10), .. Enumerable.Repeat(429, 15)], devices);
        Assert.Equal([.. Enumerable.Repeat(202, 20), .. Enumerable.Repeat(429, 5)], codes);
        Assert.Equal((201, 202), (await DeviceCodeAsync(other), await EmailCodeAsync(other, 0)));

        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.All(await StatusesAsync(10, _ => DeviceCodeAsync(flooder)), status => Assert.Equal(201, status));
        Assert.All(await StatusesAsync(20, asked => EmailCodeAsync(flooder, 20 + asked)), status => Assert.Equal(202, status));
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.All(await StatusesAsync(10, asked => EmailCodeAsync(flooder, 40 + asked)), status => Assert.Equal(202, status));

        // In this minute the caller has made no device code and only 10 mailed ones, so the rate
        // would allow more. What refuses it is its share of waiting codes, now at 20 and 50.
        Assert.Equal((429, 429), (await DeviceCodeAsync(flooder), await EmailCodeAsync(flooder, 50)));
        Assert.Equal((201, 202), (await DeviceCodeAsync(other), await EmailCodeAsync(other, 1)));

        async Task<int> DeviceCodeAsync(IPAddress from) => (await stepped.AccountAsync("POST auth/device/activations", "{}", from: from)).Status;

        // The caller's address is part of the mail address, so two callers never ask for the same
        // mailbox.
        async Task<int> EmailCodeAsync(IPAddress from, int asked) => (await stepped.AccountAsync(
            "POST auth/email/code", new { email = $"viewer{asked}.{from}@calderun.test" }, from: from)).Status;

        // Waits for each answer before sending the next, so that the statuses stand in the order
        // in which the limits were used up.
        static async Task<int[]> StatusesAsync(int count, Func<int, Task<int>> ask)
        {
            var statuses = new int[count];
            for (var asked = 0; asked < count; asked++)
            {
                statuses[asked] = await ask(asked);
            }

            return statuses;
        }
    }

    [Fact]
    public async Task Keys_longer_than_a_writes_are_refused_so_that_codes_that_callers_keep_waiting_cannot_fill_the_sign_ins()
    {
        var refused = new List<string>();
        foreach (var flooder in UnreadDownloads.Callers(4))
        {
            // Takes the whole rate of each caller, so that the refusals come from the key's length
            // and not from too many requests.
            for (var asked = 0; asked < EmailCodes.SendsPerMinute.EachCaller; asked++)
            {
                var email = new { email = $"viewer{asked}.{flooder}@calderun.test" };
                refused.Add((await backend.AccountAsync("POST auth/email/code", email, key: new string('k', 20_000), from: flooder)).Outcome);
            }
        }

        // A key of 128 characters is still taken.
        var longest = await backend.AccountAsync("POST auth/email/code", new { email = "longest@calderun.test" }, key: new string('k', 128));

        Assert.All(refused, outcome => Assert.Equal("400 ACCOUNT_INVALID_REQUEST", outcome));
        Assert.Equal(202, longest.Status);
        Assert.NotNull(backend.SignIn("other@calderun.test").AccessToken);
    }

    [Fact]
    public async Task An_address_is_one_account_in_any_width_or_case_and_a_letter_of_another_script_is_another_address()
    {
        var plain = backend.SignIn(TinyLibrary.Subscriber);
        var wide = backend.SignIn("ＭＥＭＢＥＲ＠calderun．test");
        var subscriptions = await backend.AccountAsync("GET me/commerce/subscriptions", token: wide.AccessToken);

        Assert.Equal(plain.AccountId, wide.AccountId);
        // The second letter is the Cyrillic one that looks like a Latin e. It is not folded into
        // it, so this is another account.
        Assert.NotEqual(plain.AccountId, backend.SignIn("m\u0435mber@calderun.test").AccountId);
        Assert.NotEqual(backend.SignIn("\u0130van@calderun.test").AccountId, backend.SignIn("ivan@calderun.test").AccountId);
        Assert.Equal([TinyLibrary.FirstPerson], subscriptions.Column("subscriptions", "personId"));
    }

    [Theory]
    [InlineData("\u039C\u0391\u03A1\u0399\u0391\u03A3@calderun.test", "\u03BC\u03B1\u03C1\u03B9\u03B1\u03C2@calderun.test")]
    [InlineData("\u041E\u043B\u044C\u0433\u0430@calderun.test", "\u1C82\u043B\u044C\u0433\u0430@calderun.test")]
    [InlineData("\u0130VAN@calderun.test", "i\u0307van@calderun.test")]
    [InlineData("\u0130van@calderun.test", "i\u0307van@calderun.test")]
    [InlineData("STRASSE@calderun.test", "stra\u00DFe@calderun.test")]
    [InlineData("STRA\u1E9EE@calderun.test", "stra\u00DFe@calderun.test")]
    [InlineData("\u01F0ANE@calderun.test", "j\u030Cane@calderun.test")]
    public void A_name_in_capitals_is_the_account_of_each_small_form_of_its_letters(string capitals, string small)
    {
        Assert.Equal(backend.SignIn(capitals).AccountId, backend.SignIn(small).AccountId);
    }

    [Fact]
    public void An_address_is_kept_with_no_letter_that_folding_its_case_would_change()
    {
        // Goes through all of Unicode. Surrogates are not valid runes and are passed over, and an
        // address that Normalized refuses gives null and is skipped.
        for (var code = 0; code <= 0x10FFFF; code++)
        {
            if (Rune.IsValid(code) && Rune.IsLetter(new Rune(code))
                && MailboxAddress.Normalized($"{new Rune(code)}x@calderun.test") is { } kept)
            {
                // An address that is already kept must come out unchanged, or the same person
                // could be looked up under two forms. The second check does the folding and the
                // compatibility composition by itself, apart from Normalized.
                Assert.Equal(kept, MailboxAddress.Normalized(kept));
                Assert.Equal(kept, CaseFolding.Fold(kept).Normalize(NormalizationForm.FormKC));
            }
        }
    }

    /// <summary>
    /// A closing dot, capitals, and the ideographic full stop in full or half width as a separator
    /// leave the domain name the same.
    /// </summary>
    [Theory]
    [InlineData("member@calderun.test.")]
    [InlineData("member@CALDERUN.TEST")]
    [InlineData("member@calderun\u3002test")]
    [InlineData("member@calderun\uFF61test\uFF61")]
    public async Task An_address_whose_domain_name_is_written_another_way_is_the_same_account(string email)
    {
        var plain = backend.SignIn(TinyLibrary.Subscriber);

        Assert.Equal(plain.AccountId, backend.SignIn(email).AccountId);
        Assert.Equal(202, (await backend.AccountAsync("POST auth/email/code", new { email })).Status);
        // The code was asked for under the other spelling but is found under the plain address.
        Assert.NotNull(backend.EmailedCode(TinyLibrary.Subscriber));
    }

    [Fact]
    public void A_domain_name_in_either_of_its_forms_is_one_account()
    {
        // The second form is the Punycode of the first, in which a name with an umlaut is written
        // in ASCII.
        Assert.Equal(backend.SignIn("member@b\u00FCcher.test").AccountId, backend.SignIn("member@xn--bcher-kva.test").AccountId);
    }

    /// <summary>
    /// Covers quoted names, comments, display names, addresses of a host by number, misplaced dots
    /// and hyphens, and a domain of a single label. The later cases hold spaces, code points for
    /// private use, unassigned ones, noncharacters, and half of a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("\"member\"@calderun.test")]
    [InlineData("\"mem ber\"@calderun.test")]
    [InlineData("member@[127.0.0.1]")]
    [InlineData("member@[IPv6:::1]")]
    [InlineData("member@127.0.0.1")]
    [InlineData("member(comment)@calderun.test")]
    [InlineData("Member <member@calderun.test>")]
    [InlineData("member@calderun")]
    [InlineData("member@calderun..test")]
    [InlineData("member@calderun.test..")]
    [InlineData("member@-calderun.test")]
    [InlineData("member@calder_un.test")]
    [InlineData(".member@calderun.test")]
    [InlineData("mem..ber@calderun.test")]
    [InlineData("member.@calderun.test")]
    [InlineData("mem@ber@calderun.test")]
    [InlineData("m\U00016FE4ember@calderun.test")]
    [InlineData("m\U0001D165ember@calderun.test")]
    [InlineData("member@xn--member-pp15c.test")]
    [InlineData("mem\u1680ber@calderun.test")]
    [InlineData("mem\u3000ber@calderun.test")]
    [InlineData("mem\uFFFFber@calderun.test")]
    [InlineData("mem\uFFFEber@calderun.test")]
    [InlineData("mem\uFDD0ber@calderun.test")]
    [InlineData("member\U0010FFFE@calderun.test")]
    [InlineData("mem\uE000ber@calderun.test")]
    [InlineData("member@calderun\U000F0000.test")]
    [InlineData("mem\u0378ber@calderun.test")]
    [InlineData("mem\uD800ber@calderun.test")]
    [InlineData("mem\uFFFDber@calderun.test")]
    public async Task An_address_in_a_form_other_than_the_plain_one_or_with_a_code_point_that_names_no_character_is_refused(string email)
    {
        backend.SignIn(TinyLibrary.Subscriber);

        // Written by hand, as a serializer would refuse half of a character.
        var escaped = string.Concat(email.Select(character => char.IsAsciiLetterOrDigit(character) || "@.-_()<>[]: ".Contains(character)
            ? $"{character}"
            : $"\\u{(int)character:X4}"));
        var answer = await backend.AccountAsync("POST auth/email/code", $$"""{"email":"{{escaped}}"}""");

        Assert.Equal("400 ACCOUNT_INVALID_REQUEST", answer.Outcome);
        Assert.Equal("That is not an e-mail address.", answer.Text("error.message"));
    }

    /// <summary>
    /// These hold characters that show little or nothing, such as the zero width space, the soft
    /// hyphen, variation selectors and the Hangul fillers, or begin with a mark that combines.
    /// Refusing them keeps two addresses that look alike from being two accounts. They are whole
    /// characters, so the usual serializer can send them.
    /// </summary>
    [Theory]
    [InlineData("mem\u200Bber@calderun.test")]
    [InlineData("member@calder\u00ADun.test")]
    [InlineData("\u2060member@calderun.test")]
    [InlineData("mem\u034Fber@calderun.test")]
    [InlineData("member\u180B@calderun.test")]
    [InlineData("member@calderun.test\uFE00")]
    [InlineData("member\uFE0F@calderun.test")]
    [InlineData("member\u115F@calderun.test")]
    [InlineData("member\u3164@calderun.test")]
    [InlineData("member\u1160@calderun.test")]
    [InlineData("member\uFFA0@calderun.test")]
    [InlineData("member\u2800@calderun.test")]
    [InlineData("\u0301member@calderun.test")]
    [InlineData("\uFF9Emember@calderun.test")]
    [InlineData("member@xn--calderun-ok8e.test")]
    [InlineData("mem\u2028ber@calderun.test")]
    public async Task An_address_that_differs_from_another_only_by_what_draws_as_nothing_is_refused(string email)
    {
        var answer = await backend.AccountAsync("POST auth/email/code", new { email });

        Assert.Equal("400 ACCOUNT_INVALID_REQUEST", answer.Outcome);
    }

    [Fact]
    public async Task A_platform_proof_is_good_once_and_only_for_its_user_also_across_a_restart()
    {
        var nonce = await PlatformNonceAsync(backend, DateTimeOffset.UtcNow);

        // The nonce is signed for user 42, so 43 is refused. That refusal does not spend it, as
        // the next call shows.
        Assert.Equal(401, (await backend.AccountAsync("POST auth/meta/session", new { appId = "7", userId = "43", nonce })).Status);
        Assert.Equal(200, (await backend.AccountAsync("POST auth/meta/session", new { appId = "7", userId = "42", nonce })).Status);
        Assert.Equal(401, (await backend.AccountAsync("POST auth/meta/session", new { appId = "7", userId = "42", nonce })).Status);
        backend.Stop();
        backend.Start();
        Assert.Equal(401, (await backend.AccountAsync("POST auth/meta/session", new { appId = "7", userId = "42", nonce })).Status);
    }

    [Fact]
    public async Task A_spent_platform_proof_stays_refused_for_as_long_as_its_age_would_let_it_through()
    {
        // Cut to whole seconds, because the stamp in a nonce carries no fractions and the limits
        // are met exactly here.
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        using var stepped = new TestBackend(clock);

        // Issued as far ahead of the server's clock as a proof may be, so that it is young for longest.
        var proof = new { appId = "7", userId = "42", nonce = await PlatformNonceAsync(stepped, clock.GetUtcNow().AddMinutes(10)) };
        Assert.Equal(200, (await stepped.AccountAsync("POST auth/meta/session", proof)).Status);

        // The proof was dated 10 minutes ahead, so after 20 minutes it is only 10 minutes old. Its
        // use has to be remembered from then until now, not just for 10 minutes.
        clock.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal(401, (await stepped.AccountAsync("POST auth/meta/session", proof)).Status);
    }

    [Fact]
    public async Task A_refresh_may_be_repeated_briefly_but_a_late_replay_ends_the_session()
    {
        var spent = new { refreshToken = backend.SignIn().RefreshToken };
        var rotated = await backend.AccountAsync("POST auth/session/refresh", spent);
        var replayed = await backend.AccountAsync("POST auth/session/refresh", spent);
        Assert.NotEqual(spent.refreshToken, rotated.Text("refreshToken"));
        // A repeat straight away gets the same new token, so a client that lost the first answer
        // can go on.
        Assert.Equal(rotated.Text("refreshToken"), replayed.Text("refreshToken"));

        backend.ClockOffset = TimeSpan.FromMinutes(3);

        Assert.Equal("409 ACCOUNT_SESSION_CREDENTIAL_CONFLICT", (await backend.AccountAsync("POST auth/session/refresh", spent)).Outcome);
        // The late replay ends the whole session, including the tokens that were properly rotated.
        Assert.Equal("401 ACCOUNT_AUTH_REQUIRED", (await backend.AccountAsync("GET me", token: rotated.Text("accessToken"))).Outcome);
    }

    [Fact]
    public async Task Any_spent_refresh_token_of_a_chain_ends_its_session_even_after_a_restart()
    {
        var first = backend.SignIn();
        var tokens = new List<string> { first.RefreshToken };
        // Gives four tokens: the last is current, the third was spent last, and the first two are
        // older than that.
        for (var refresh = 0; refresh < 3; refresh++)
        {
            tokens.Add((await backend.AccountAsync("POST auth/session/refresh", new { refreshToken = tokens[^1] })).Text("refreshToken"));
        }

        var other = backend.SignIn();
        backend.Stop();
        backend.Start();

        // The second token is neither the current nor the one spent last, so it is known only if
        // the chain is kept through the restart. Using it ends the session, which is why the later
        // tries find none and get 401 instead of 409.
        Assert.Equal("409 ACCOUNT_SESSION_CREDENTIAL_CONFLICT", await RefreshAsync(tokens[1]));
        Assert.Equal("401 ACCOUNT_AUTH_REQUIRED", await RefreshAsync(tokens[^1]));
        Assert.Equal("401 ACCOUNT_AUTH_REQUIRED", await RefreshAsync(tokens[0]));
        // Another session of the same account goes on.
        Assert.Equal(200, (await backend.AccountAsync("GET me", token: other.AccessToken)).Status);

        async Task<string> RefreshAsync(string refreshToken) =>
            (await backend.AccountAsync("POST auth/session/refresh", new { refreshToken })).Outcome;
    }

    [Fact]
    public async Task A_session_stored_before_its_chain_was_kept_refreshes_as_before_and_then_keeps_one()
    {
        var account = Guid.Parse(backend.SignIn().AccountId);
        // The backend is stopped while its file is changed by hand, and reads the result when it
        // starts.
        backend.Stop();
        var key = await File.ReadAllBytesAsync(backend.Options.Folder.SigningKeyPath);
        // Makes tokens of the usual form, a prefix and 43 characters. The word before the seed
        // makes the two differ.
        string Sign(string text) => Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));
        var (access, refresh) = ("qorv_at_" + Sign("access\nseed"), "qorv_rt_" + Sign("refresh\nseed"));
        var stored = new SealedJsonFile<AccountData>(backend.Options.Folder, "accounts", AccountStore.MaximumFileBytes);
        var data = stored.Read()!;
        var now = DateTimeOffset.UtcNow;
        // The store holds hashes of the tokens, not the tokens themselves, so the grant is built
        // from the hashes. Previous is null, as for a session that was never refreshed.
        var grant = new TokenGrant(Wire.Sha256(access), Wire.Sha256(refresh), now, now.AddMinutes(15));
        data.Sessions.Add(new StoredSession(account, grant, Previous: null));
        stored.Write(data);
        backend.Start();

        Assert.Equal(200, (await backend.AccountAsync("GET me", token: access)).Status);
        var tokens = new List<string> { refresh };
        for (var rotation = 0; rotation < 3; rotation++)
        {
            tokens.Add((await RefreshAsync(tokens[^1])).Text("refreshToken"));
        }

        // From its first refresh on, the old session is treated like any other: a spent token ends
        // it, and the newest then fails too.
        Assert.Equal("409 ACCOUNT_SESSION_CREDENTIAL_CONFLICT", (await RefreshAsync(tokens[1])).Outcome);
        Assert.Equal("401 ACCOUNT_AUTH_REQUIRED", (await RefreshAsync(tokens[^1])).Outcome);

        Task<Answer> RefreshAsync(string refreshToken) => backend.AccountAsync("POST auth/session/refresh", new { refreshToken });
    }

    [Fact]
    public async Task Signing_in_again_and_again_ends_the_least_recently_refreshed_sign_ins()
    {
        var first = backend.SignIn();
        var second = backend.SignIn();
        // The refresh makes the first session more recent than the second, although it was signed
        // in earlier.
        var refreshed = (await backend.AccountAsync("POST auth/session/refresh", new { first.RefreshToken })).Text("accessToken");
        var later = Enumerable.Range(0, 49).Select(_ =>
        {
            // Slower than the rate at which codes are sent.
            backend.ClockOffset += TimeSpan.FromSeconds(4);
            return backend.SignIn();
        }).ToList();

        Assert.Equal(200, (await backend.AccountAsync("GET me", token: later[^1].AccessToken)).Status);
        Assert.Equal(200, (await backend.AccountAsync("GET me", token: refreshed)).Status);
        // With the 49 later ones there were 51 sign-ins, one more than are kept. The second had
        // gone longest without a refresh, so it is the one to end.
        Assert.Equal("401 ACCOUNT_AUTH_REQUIRED", (await backend.AccountAsync("GET me", token: second.AccessToken)).Outcome);
    }

    [Fact]
    public async Task A_session_survives_a_restart_without_its_tokens_on_disk_until_it_expires_or_logs_out()
    {
        var session = backend.SignIn();
        backend.Stop();
        // Access and refresh tokens both begin with this prefix, so finding it in a file would
        // mean that a token was stored in plain text.
        Assert.All(Directory.GetFiles(backend.Options.Folder.Root), file => Assert.DoesNotContain("qorv_", File.ReadAllText(file)));
        backend.Start();

        Assert.Equal(session.AccountId, (await backend.AccountAsync("GET me", token: session.AccessToken)).Text("account.accountId"));
        // A token is expired at the very end of its lifetime, not just after it.
        backend.ClockOffset = backend.Options.AccessTokenLifetime;
        Assert.Equal("401 ACCOUNT_TOKEN_EXPIRED", (await backend.AccountAsync("GET me", token: session.AccessToken)).Outcome);
        // Logging out works with the expired access token, and it ends the refresh token as well.
        Assert.Equal(204, (await backend.AccountAsync("POST auth/session/logout", "{}", session.AccessToken)).Status);
        Assert.Equal(401, (await backend.AccountAsync("POST auth/session/refresh", new { session.RefreshToken })).Status);
    }

    private async Task<(string Secret, string Code)> CreateDeviceCodeAsync()
    {
        var created = await backend.AccountAsync("POST auth/device/activations", "{}");
        return (created.Text("deviceSecret"), created.Text("userCode"));
    }

    /// <summary>
    /// Answers 202 while the code waits and 200 with the session once it is approved; that 200 also
    /// spends the code.
    /// </summary>
    private Task<Answer> PollAsync((string Secret, string Code) device) =>
        backend.AccountAsync("POST auth/device/activations/session", new { deviceSecret = device.Secret });

    /// <summary>A nonce that the simulated platform signs for user 42 of application 7.</summary>
    private static async Task<string> PlatformNonceAsync(TestBackend server, DateTimeOffset issuedAt)
    {
        // A stamp such as "100.ab" is signed with its dot turned into a line break, after the
        // application and the user. The nonce then joins the stamp and the signature in hex, so
        // the server can compute the same signature from what it is sent.
        var stamp = $"{issuedAt.ToUnixTimeSeconds()}.{Guid.NewGuid():N}";
        var key = await File.ReadAllBytesAsync(server.PlatformKeyPath);
        var signature = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes($"7\n42\n{stamp.Replace('.', '\n')}"));
        return $"{stamp}.{Convert.ToHexStringLower(signature)}";
    }

    /// <summary>Sends one request after another, and gives the last answer once all the others were taken.</summary>
    private static async Task<Answer> Repeat(int count, Func<int, Task<Answer>> send)
    {
        // For a count of 20 this checks numbers 0 to 18 and leaves number 19 to the caller, who
        // may expect a refusal. The count has to be at least 1, since the last request is sent in
        // any case.
        for (var sent = 0; sent < count - 1; sent++)
        {
            Assert.InRange((await send(sent)).Status, 200, 299);
        }

        return await send(count - 1);
    }
}
