/*
 * Exercises the account API over HTTP: likes, saves, follows, comments, reports, blocks, write
 * rates, account names and analytics events. The constructor signs in one account, whose token
 * goes with the calls made in its name; a call without a token is a guest's. Stop and Start on the
 * same backend show what has reached the disk, and some tests read or rewrite the stored files
 * themselves to set up or inspect a state. Tests that depend on time passing build a second
 * backend on a FakeTimeProvider and advance it, so that no minute is really waited for.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Analytics;
using Calderun.LocalBackend.Hosting;
using Calderun.Testing.Backend;
using Microsoft.Extensions.Time.Testing;

namespace Calderun.LocalBackend.Tests.Community;

public sealed class CommunityTests : IDisposable
{
    private readonly TestBackend backend = new();
    /// <summary>
    /// Still accepted after the backend has been stopped and started, which the tests that restart
    /// it rely on.
    /// </summary>
    private readonly string token;

    public CommunityTests() => token = backend.SignIn().AccessToken;

    public void Dispose() => backend.Dispose();

    [Fact]
    public async Task Likes_saves_and_follows_are_counted_once_and_survive_a_restart()
    {
        var film = await FilmPathAsync();
        // The like is sent twice on purpose. The library gives the film 7 likes, so 8 below means
        // that the repeat added nothing, and 7 after the DELETE means that one removal takes the
        // like away entirely.
        foreach (var path in new[] { $"{film}/like", $"{film}/like", $"{film}/save", $"me/follows/people/{TinyLibrary.GreenPerson}" })
        {
            await backend.AccountAsync($"PUT {path}", token: token);
        }

        backend.Stop();
        backend.Start();
        var follows = await backend.AccountAsync("GET me/follows/people?limit=50", token: token);

        Assert.Equal("8", (await backend.AccountAsync($"GET {film}/community")).Text("likeCount"));
        Assert.Equal(
            [TinyLibrary.Story], (await backend.AccountAsync("GET me/saved/contents", token: token)).Column("items", "experienceId"));
        Assert.Equal([TinyLibrary.GreenPerson], follows.Column("items", "personId"));
        // The page member is present on a last page too, with a cursor of null rather than none.
        Assert.Equal("""{"nextCursor":null}""", follows["page"]!.ToJsonString());
        Assert.Equal("7", (await backend.AccountAsync($"DELETE {film}/like", token: token)).Text("likeCount"));
        // A guest can read the count but not change it.
        Assert.Equal(401, (await backend.AccountAsync($"PUT {film}/like")).Status);
    }

    /// <summary>
    /// Refused are bodies that show nothing (zero-width characters, fillers, combining marks with
    /// no letter), control characters other than tabs and line ends, and changes of direction left
    /// open. Directions must be closed by their own kind: U+2069 closes U+2067, and U+202C closes
    /// U+202B. So U+2067 U+202B … U+202C is refused, as the outer one stays open, while a U+202C
    /// too many does no harm. The same invisible characters are accepted beside visible text.
    /// </summary>
    public static TheoryData<string, int> Comments => new()
    {
        { "\0\0\0", 400 },
        { "A bell \a rings", 400 },
        { new string('\u200B', 1000), 400 },
        { "\u2060\uFEFF \u200D\u3000\u3164\U000E0041", 400 },
        { "\u2800\u2800\u2800", 400 },
        { "\u0301\u0308", 400 },
        { "\u0301 \u0308", 400 },
        { "\uFFF9\u0605\U000110BD", 400 },
        { "Signed, Ada\u202E", 400 },
        { "\u2067שלום", 400 },
        { "\u2067\u202Bשלום\u202C", 400 },
        { "Two lines\r\nand a\ttab", 201 },
        { "A line\u2028and a paragraph\u2029", 201 },
        { "\u200B看不见的开头", 201 },
        { "Cafe\u0301 au lait", 201 },
        { "\u2067שלום\u2069 and back", 201 },
        { "\u202Bשלום\u202C\u202C and back", 201 },
    };

    /// <summary>
    /// U+200B is not white space to .NET, so a check with IsNullOrWhiteSpace alone would let that
    /// row through, while U+3000 and U+00A0 would be caught by it.
    /// </summary>
    [Theory]
    [InlineData("\u3000", "A comment must not be blank.")]
    [InlineData("\u00A0\u00A0", "A comment must not be blank.")]
    [InlineData(" \r\n\t ", "A comment must not be blank.")]
    [InlineData("\u200B", "A comment must not be blank.")]
    [InlineData("", "A comment must not be blank.")]
    public async Task A_comment_of_nothing_but_spaces_is_told_that_it_is_blank(string body, string message)
    {
        var answer = await backend.AccountAsync($"POST {await FilmPathAsync()}/comments", new { body }, token, "comment-key");

        // Outcome joins the status and the error code, so one comparison covers both.
        Assert.Equal(("400 ACCOUNT_INVALID_REQUEST", message), (answer.Outcome, answer.Text("error.message")));
    }

    [Theory]
    [MemberData(nameof(Comments))]
    public async Task A_comment_that_shows_nothing_or_holds_control_characters_is_refused(string body, int status)
    {
        var comments = $"{await FilmPathAsync()}/comments";

        var answer = await backend.AccountAsync($"POST {comments}", new { body }, token, "comment-key");

        Assert.Equal(status, answer.Status);
        // The library brings five comments. An accepted one makes six, and a refused one must
        // leave the list as it was, whatever status was answered.
        Assert.Equal(status == 201 ? 6 : 5, (await backend.AccountAsync($"GET {comments}")).Column("items", "body").Length);
    }

    /// <summary>
    /// Unlike the body of a comment, the details may be empty. Line breaks are allowed here too,
    /// while an escape character or a direction left open is refused.
    /// </summary>
    [Theory]
    [InlineData("\0", 400)]
    [InlineData("Spam\u001b[2J", 400)]
    [InlineData("Spam\u202E", 400)]
    [InlineData("", 201)]
    [InlineData("Spam,\nand again", 201)]
    public async Task A_reports_details_may_be_left_out_but_hold_no_control_characters_nor_an_open_change_of_direction(
        string details, int status)
    {
        var comments = $"{await FilmPathAsync()}/comments";
        // Any existing comment would do; the list comes newest first, so this is the newest.
        var first = (await backend.AccountAsync($"GET {comments}")).Text("items.0.commentId");

        var answer = await backend.AccountAsync($"POST {comments}/{first}/reports", new { category = "SPAM", details }, token, "report-key");

        Assert.Equal(status, answer.Status);
    }

    [Fact]
    public async Task A_comment_is_posted_once_for_its_key_and_does_not_shift_the_pages()
    {
        var comments = $"{await FilmPathAsync()}/comments";
        // Taken before anything is posted, so that its cursor is older than the new comment.
        var first = await backend.AccountAsync($"GET {comments}?limit=3");

        var posted = await backend.AccountAsync($"POST {comments}", new { body = "Lovely" }, token, "comment-key");
        // The same key with the same body gets the first answer again, status 201 included, and
        // creates nothing; the same key with another body is a conflict.
        var repeated = await backend.AccountAsync($"POST {comments}", new { body = "Lovely" }, token, "comment-key");
        var changed = await backend.AccountAsync($"POST {comments}", new { body = "Other" }, token, "comment-key");
        // A cursor that merely counted three comments would now skip "Lovely", 5 and 4 and show
        // "Comment 3" a second time. It has to mark a place in the list, so that 2 and 1 follow.
        var second = await backend.AccountAsync($"GET {comments}?limit=3&cursor={first.Text("page.nextCursor")}");

        Assert.Equal((201, posted.Text("comment.commentId")), (repeated.Status, repeated.Text("comment.commentId")));
        Assert.Equal("409 ACCOUNT_IDEMPOTENCY_CONFLICT", changed.Outcome);
        Assert.Equal(["Comment 5", "Comment 4", "Comment 3"], first.Column("items", "body"));
        Assert.Equal(["Comment 2", "Comment 1"], second.Column("items", "body"));
        Assert.Equal(204, (await backend.AccountAsync($"DELETE {comments}/{posted.Text("comment.commentId")}", token: token)).Status);
    }

    [Fact]
    public async Task Anothers_comment_can_be_hidden_blocked_or_reported_but_not_deleted()
    {
        var comments = $"{await FilmPathAsync()}/comments";
        var all = await backend.AccountAsync($"GET {comments}");
        var newest = $"{comments}/{all.Text("items.0.commentId")}";

        // The comment exists but is another account's, hence 403.
        Assert.Equal(403, (await backend.AccountAsync($"DELETE {newest}", token: token)).Status);
        Assert.Equal(
            201,
            (await backend.AccountAsync($"POST {newest}/reports", new { category = "SPAM", details = "" }, token, "report-key")).Status);
        // One comment goes by being hidden and the next by its author being blocked, so the
        // account's list must lack just the first two. This relies on the blocked author having
        // written none of the others.
        await backend.AccountAsync($"PUT {newest}/hidden", token: token);
        await backend.AccountAsync($"PUT me/blocked/accounts/{all.Text("items.1.author.accountId")}", token: token);

        Assert.Equal(
            all.Column("items", "body")[2..], (await backend.AccountAsync($"GET {comments}", token: token)).Column("items", "body"));
        // Hiding and blocking change what this account sees; a guest still gets the whole list.
        Assert.Equal(all.Column("items", "body"), (await backend.AccountAsync($"GET {comments}")).Column("items", "body"));
    }

    [Fact]
    public async Task A_report_is_one_for_each_account_and_comment_and_leaves_with_its_comment()
    {
        var comments = $"{await FilmPathAsync()}/comments";
        var library = await backend.AccountAsync($"GET {comments}");
        var own = (await backend.AccountAsync($"POST {comments}", new { body = "Mine" }, token, "own-comment")).Text("comment.commentId");
        var details = new string('x', 1000);

        // Five reports of one comment by one account, each under a new key, so it is the pair of
        // account and comment that makes them one, not the key. All five answers must carry 201
        // and the id of the first.
        var reports = new List<Answer>();
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var newest = $"{comments}/{library.Text("items.0.commentId")}/reports";
            reports.Add(await backend.AccountAsync($"POST {newest}", new { category = "SPAM", details }, token, $"report-key-{attempt}"));
        }

        // The first key again, now for another comment, which makes it a different request and so
        // a conflict.
        var reused = await backend.AccountAsync(
            $"POST {comments}/{library.Text("items.1.commentId")}/reports", new { category = "SPAM", details }, token, "report-key-0");
        // The account's own comment is reported and hidden before it is deleted, so that there is
        // both a report and a hidden mark that have to go with it.
        await backend.AccountAsync($"POST {comments}/{own}/reports", new { category = "OTHER", details }, token, "own-report");
        await backend.AccountAsync($"PUT {comments}/{own}/hidden", token: token);
        await backend.AccountAsync($"DELETE {comments}/{own}", token: token);
        backend.Stop();
        // Reads the accounts file directly while the server is stopped, since the assertions are
        // about what is stored and not about what the API shows.
        var stored = new SealedJsonFile<AccountData>(backend.Options.Folder, "accounts", AccountStore.MaximumFileBytes).Read()!;
        backend.Start();

        Assert.All(reports, report => Assert.Equal((201, reports[0].Text("reportId")), (report.Status, report.Text("reportId"))));
        Assert.Equal("409 ACCOUNT_IDEMPOTENCY_CONFLICT", reused.Outcome);
        // One report is left out of seven requests: five were the same, one was a conflict and one
        // went with its comment.
        Assert.Equal([reports[0].Text("reportId")], stored.Reports.Select(report => report.Id.ToString()));
        Assert.All(stored.Accounts, account => Assert.Empty(account.HiddenComments));
    }

    [Fact]
    public async Task Only_an_account_or_the_author_of_a_comment_can_be_blocked()
    {
        var comments = await backend.AccountAsync($"GET {await FilmPathAsync()}/comments");
        var stranger = backend.SignIn("stranger@calderun.test").AccountId;
        var self = (await backend.AccountAsync("GET me", token: token)).Text("account.accountId");
        // Each entry is a method and an account id; the loop puts the path in at the space, so
        // "PUT x" becomes "PUT me/blocked/accounts/x".
        string[] calls =
        [
            $"PUT {Guid.NewGuid()}", $"DELETE {Guid.NewGuid()}", $"PUT {comments.Text("items.0.author.accountId")}", $"PUT {stranger}",
            $"PUT {self}",
        ];

        var outcomes = new List<string>();
        foreach (var call in calls)
        {
            outcomes.Add((await backend.AccountAsync(call.Replace(" ", " me/blocked/accounts/"), token: token)).Outcome);
        }

        // In the order of the calls: blocking an unknown id fails, unblocking one does nothing and
        // succeeds, a commenter from the library and another signed-in account can be blocked, and
        // the account itself cannot.
        Assert.Equal(["404 ACCOUNT_NOT_FOUND", "204", "204", "204", "400 ACCOUNT_INVALID_REQUEST"], outcomes);
    }

    [Fact]
    public async Task An_accounts_writes_beyond_a_rate_are_refused_until_the_minute_has_passed()
    {
        // The clock stands still unless advanced, so all the writes of the loop fall in the same
        // instant and the minute is measured from there.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var stepped = new TestBackend(clock);
        var (writer, other) = (stepped.SignIn().AccessToken, stepped.SignIn("stranger@calderun.test").AccessToken);
        var like = $"PUT contents/{(await stepped.AccountAsync($"GET experiences/{TinyLibrary.Story}/community")).Text("contentId")}/like";
        // Two kinds of write take turns, so the limit is shown to cover them together. All but the
        // first of each change nothing and still count.
        string[] writes = [like, $"PUT me/follows/people/{TinyLibrary.GreenPerson}"];
        for (var write = 0; write < AccountWriteRate.MaximumPerMinute; write++)
        {
            Assert.InRange((await stepped.AccountAsync(writes[write % 2], token: writer)).Status, 200, 204);
        }

        clock.Advance(TimeSpan.FromSeconds(20));
        // Built by hand because the test needs the Retry-After header. The slice drops "PUT " from
        // the front of the call.
        using var refused = new HttpRequestMessage(HttpMethod.Put, $"{TestBackend.AccountOrigin}/v1/{like[4..]}");
        refused.Headers.Authorization = new("Bearer", writer);
        using var refusal = await stepped.Http.SendAsync(refused);
        // Sent while the writer is refused: the other account has its own count.
        var another = await stepped.AccountAsync(like, token: other);
        clock.Advance(TimeSpan.FromSeconds(40));

        // The writes came at second 0 and the refusal at second 20, so 40 seconds of the minute
        // are left. Advancing by just that much lets the writer's last like through.
        Assert.Equal((429, TimeSpan.FromSeconds(40)), ((int)refusal.StatusCode, refusal.Headers.RetryAfter?.Delta));
        Assert.Contains("\"ACCOUNT_WRITE_RATE_LIMITED\"", await refusal.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(200, another.Status);
        Assert.Equal(200, (await stepped.AccountAsync(like, token: writer)).Status);
    }

    [Fact]
    public async Task An_account_keeps_a_bounded_number_of_comments()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var stepped = new TestBackend(clock);
        var writer = stepped.SignIn().AccessToken;
        var film = (await stepped.AccountAsync($"GET experiences/{TinyLibrary.Story}/community")).Text("contentId");
        var comments = $"contents/{film}/comments";
        var posted = new List<Answer>();
        for (var comment = 0; comment < 201; comment++)
        {
            // Four seconds apart makes 15 comments a minute, so that the write rate does not come
            // in before the bound on comments. The code expected below tells the two refusals
            // apart.
            clock.Advance(TimeSpan.FromSeconds(4));
            posted.Add(await stepped.AccountAsync($"POST {comments}", new { body = $"Comment {comment}" }, writer, $"comment-{comment}"));
        }

        // The account has 200 comments at this point. Deleting one leaves 199, so there is room
        // for one more without any time passing.
        await stepped.AccountAsync($"DELETE {comments}/{posted[0].Text("comment.commentId")}", token: writer);
        var afterDeleting = await stepped.AccountAsync($"POST {comments}", new { body = "Again" }, writer, "comment-key-again");

        Assert.All(posted[..200], answer => Assert.Equal(201, answer.Status));
        Assert.Equal("429 ACCOUNT_COMMENT_RATE_LIMITED", posted[200].Outcome);
        Assert.Equal(201, afterDeleting.Status);
    }

    /// <summary>
    /// The name is the part before the @, cut to 32 characters, with full-width letters made plain;
    /// the handle is its lower case without "+", or "viewer" if nothing is left. Names that differ
    /// only in case count as the same, and a taken one gets a 2: "mira.chen" becomes "mira.chen2",
    /// and "MIRA.CHEN2" then clashes with that and becomes "MIRA.CHEN22". Forty letters are cut to
    /// 32, or to 31 when the 2 must fit. An empty handle in the table stands for the one worked out
    /// from the account id.
    /// </summary>
    [Fact]
    public async Task A_new_account_is_named_after_its_address_so_that_no_two_look_alike_and_an_earlier_one_keeps_its_name()
    {
        var comments = $"{await FilmPathAsync()}/comments";
        (string Address, string Name, string Handle)[] accounts =
        [
            ("Mira.Chen@calderun.test", "Mira.Chen", "mira.chen"),
            ("mira.chen@example.test", "mira.chen2", "mira.chen2"),
            ("MIRA.CHEN2@calderun.test", "MIRA.CHEN22", "mira.chen22"),
            ("  \uFF2C\uFF49-\u5C0F\u660E+news@calderun.test", "Li-\u5C0F\u660E+news", "li-\u5C0F\u660Enews"),
            ("+@calderun.test", "+", "viewer"),
            ($"{new string('a', 40)}@calderun.test", new string('a', 32), new string('a', 32)),
            ($"{new string('a', 40)}@example.test", $"{new string('a', 31)}2", $"{new string('a', 31)}2"),
            ("earlier@calderun.test", "Viewer", ""),
        ];
        // The accounts must sign in in this order, since who comes first keeps the plain name.
        // ToList does it once; a lazy sequence would sign them in again at each pass.
        var sessions = accounts.Select(account => backend.SignIn(account.Address)).ToList();
        foreach (var (session, index) in sessions.Select((session, index) => (session, index)))
        {
            await backend.AccountAsync($"POST {comments}", new { body = $"Hello {index}" }, session.AccessToken, $"comment-{index}");
        }

        // The last is kept as accounts were before they were named after their addresses: by an earlier name, with no handle.
        backend.Stop();
        var stored = new SealedJsonFile<AccountData>(backend.Options.Folder, "accounts", AccountStore.MaximumFileBytes);
        var data = stored.Read()!;
        // Signing in and posting both happened in the table's order, so the last account and the
        // last comment belong together. The name is stored in both places, and both must be
        // changed.
        data.Accounts[^1] = data.Accounts[^1] with { DisplayName = "Earlier", Handle = null };
        data.Comments[^1] = data.Comments[^1] with { AuthorName = "Earlier" };
        stored.Write(data);
        backend.Start();

        var page = await backend.AccountAsync($"GET {comments}?limit=50");
        // ToDictionary throws on a repeated key, so no two comments on the page may have the same
        // author; each account here posts once.
        var authors = page.Column("items", "author").Select(author => JsonNode.Parse(author)!)
            .ToDictionary(author => author["accountId"]!.ToString(), author => author["displayName"]!.ToString());
        // An account without a handle gets "viewer_" and the first six hex digits of its id, and
        // is shown as "Viewer". The stored "Earlier" must appear neither in the profile nor beside
        // the comment.
        var earlierHandle = $"viewer_{Guid.Parse(sessions[^1].AccountId).ToString("N")[..6]}";
        foreach (var ((_, name, handle), session) in accounts.Zip(sessions))
        {
            var profile = await backend.AccountAsync("GET me", token: session.AccessToken);
            Assert.Equal(
                (name, name, handle.Length > 0 ? handle : earlierHandle),
                (profile.Text("account.profile.displayName"), authors[session.AccountId], profile.Text("account.profile.handle")));
        }
    }

    [Fact]
    public async Task Every_analytics_event_is_settled_and_none_is_stored_twice()
    {
        var good =
            new { eventId = Guid.NewGuid(), schemaVersion = "1.0", eventType = "content_opened", occurredAt = DateTimeOffset.UtcNow };
        // The second event differs in its id and in a schema version that is not supported. One
        // bad event must not take the good one down, so the batch is answered with 202 and each
        // event gets its own result.
        var batch = new { batchId = Guid.NewGuid(), events = new[] { good, good with { eventId = Guid.NewGuid(), schemaVersion = "9" } } };

        var first = await backend.AccountAsync("POST analytics/events", batch);
        backend.Stop();
        backend.Start();
        // Sent by a guest first and with a token now. The event is recognised by its id after a
        // restart, whoever sends it.
        var again = await backend.AccountAsync("POST analytics/events", batch, token);

        Assert.Equal(
            (202, "ACCEPTED", "UNSUPPORTED_SCHEMA_VERSION"),
            (first.Status, first.Text("accepted.0.status"), first.Text("rejected.0.code")));
        Assert.Equal("DUPLICATE", again.Text("accepted.0.status"));
        Assert.Single(backend.AnalyticsEvents);
    }

    [Fact]
    public async Task A_guests_events_are_stored_without_members_that_the_contract_does_not_name_and_within_a_size()
    {
        // Both events carry 4,800 characters in a member called padding, which is dropped and so
        // does not make the first too large. The second carries as many in appVersion, which is
        // stored, and is refused.
        var padding = new string('x', 4800);
        var good = new
        {
            eventId = Guid.NewGuid(),
            schemaVersion = "1.0",
            eventType = "content_opened",
            occurredAt = DateTimeOffset.UtcNow,
            padding,
            appVersion = "1.0.0",
        };
        var batch = new { batchId = Guid.NewGuid(), events = new[] { good, good with { eventId = Guid.NewGuid(), appVersion = padding } } };

        var answer = await backend.AccountAsync("POST analytics/events", batch);

        Assert.Equal(("ACCEPTED", "INVALID_EVENT_SEMANTICS"), (answer.Text("accepted.0.status"), answer.Text("rejected.0.code")));
        // The comparison includes the order of the members, as they were sent, without padding.
        Assert.Equal(
            ["eventId", "schemaVersion", "eventType", "occurredAt", "appVersion"],
            Assert.Single(backend.AnalyticsEvents).AsObject().Select(member => member.Key));
    }

    [Fact]
    public async Task Analytics_batches_beyond_a_callers_rate_are_refused_to_that_caller_alone_until_the_minute_has_passed()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var stepped = new TestBackend(clock);
        var (first, second) = (stepped.SignIn().AccessToken, stepped.SignIn("second@calderun.test").AccessToken);
        // Guest and account take turns, 120 batches in one instant of the fake clock. Had they
        // shared one count of 60, the loop would fail halfway.
        for (var sent = 0; sent < 60; sent++)
        {
            Assert.Equal(202, (await SendOneEventAsync(token: null)).Status);
            Assert.Equal(202, (await SendOneEventAsync(first)).Status);
        }

        Assert.Equal("429 ACCOUNT_ANALYTICS_RATE_LIMITED", (await SendOneEventAsync(token: null)).Outcome);
        Assert.Equal("429 ACCOUNT_ANALYTICS_RATE_LIMITED", (await SendOneEventAsync(first)).Outcome);
        Assert.Equal(202, (await SendOneEventAsync(second)).Status);
        // A guest from another address is let in, so guests are counted by address and not all
        // together.
        Assert.Equal(202, (await SendOneEventAsync(token: null, from: UnreadDownloads.Callers(1)[0])).Status);
        clock.Advance(TimeSpan.FromMinutes(1));

        Assert.Equal(202, (await SendOneEventAsync(token: null)).Status);
        Assert.Equal(202, (await SendOneEventAsync(first)).Status);
        // 60 from each of the two, then one each from the second account, the other guest, the
        // guest and the first account: 124. The two refused batches stored nothing.
        Assert.Equal(124, stepped.AnalyticsEvents.Count);

        Task<Answer> SendOneEventAsync(string? token, IPAddress? from = null)
        {
            // A new id each time, or the events would be duplicates and the total would not add
            // up.
            var item = new { eventId = Guid.NewGuid(), schemaVersion = "1.0", eventType = "content_opened", occurredAt = clock.GetUtcNow() };
            var batch = new { batchId = Guid.NewGuid(), events = new[] { item } };
            return stepped.AccountAsync("POST analytics/events", batch, token, from: from);
        }
    }

    /// <summary>
    /// With 12 MiB the file is already too large when the server starts. With the largest size
    /// allowed, less than one line is free, so it is the batch sent afterwards that no longer fits.
    /// Both ways must end alike, with a single cut in the log.
    /// </summary>
    [Theory]
    [InlineData(12 * 1024 * 1024)]
    [InlineData(AnalyticsIntake.MaximumStoredBytes)]
    public async Task Stored_analytics_events_keep_the_newest_within_a_fixed_size(int storedBytes)
    {
        var occurredAt = DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        var padding = new string('x', 900);
        var lines = new List<string>();
        string NewLine() => JsonSerializer.Serialize(
            new { eventId = Guid.NewGuid(), schemaVersion = "1.0", eventType = "content_opened", occurredAt, appVersion = padding });
        // Goes on while one more line and its line end still fit. The lines are ASCII and equally
        // long, as the id and the time have fixed lengths, so characters count as bytes and a
        // product gives the total.
        for (var line = NewLine(); (lines.Count + 1) * (line.Length + 1) <= storedBytes; line = NewLine())
        {
            lines.Add(line);
        }

        await File.WriteAllTextAsync(backend.Options.Folder.AnalyticsPath, string.Concat(lines.Select(line => line + "\n")));
        backend.Stop();
        backend.Start();
        // The id lies at 12..48: {"eventId":" takes 12 characters and a Guid 36. The batch holds a
        // copy of the newest event under a new id, the newest itself and the oldest. The newest
        // was kept and is a duplicate; the oldest was cut away together with its id and so counts
        // as new.
        string[] events = [lines[^1].Replace(lines[^1][12..48], Guid.NewGuid().ToString()), lines[^1], lines[0]];

        var answer = await backend.AccountAsync("POST analytics/events", $$"""{"batchId":"b","events":[{{string.Join(",", events)}}]}""");

        Assert.Equal(["ACCEPTED", "DUPLICATE", "ACCEPTED"], answer.Column("accepted", "status"));
        var stored = new FileInfo(backend.Options.Folder.AnalyticsPath).Length;
        Assert.InRange(stored, AnalyticsIntake.KeptBytes - 1000, AnalyticsIntake.KeptBytes + 2000);
        // Both accepted events stand at the end of the file, in the order in which they were sent.
        Assert.Equal([events[0], lines[0]], backend.AnalyticsEvents.TakeLast(2).Select(stored => stored.ToJsonString()));
        Assert.Single(backend.Log, line => line.Contains("analytics events reached 8 MiB", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_cuts_stored_analytics_events_beyond_their_size_and_removes_what_a_killed_rewrite_left()
    {
        var stored = backend.Options.Folder.AnalyticsPath;
        var line = JsonSerializer.Serialize(new
        {
            eventId = Guid.NewGuid(),
            schemaVersion = "1.0",
            eventType = "content_opened",
            occurredAt = DateTimeOffset.UtcNow,
            appVersion = new string('x', 1000),
        });
        backend.Stop();
        // 12,288 lines of more than 1,024 bytes each, which is over 12 MiB.
        File.WriteAllText(stored, string.Concat(Enumerable.Repeat(line + "\n", 12 * 1024)));
        // Part of a line under the temporary name, as a rewrite killed halfway would leave it.
        File.WriteAllText(stored + ".tmp", line[..100]);

        backend.Start();

        // Whole lines are dropped, so the result may fall short of the kept size by up to one line
        // with its line end.
        Assert.InRange(new FileInfo(stored).Length, AnalyticsIntake.KeptBytes - line.Length - 1, AnalyticsIntake.KeptBytes);
        Assert.False(File.Exists(stored + ".tmp"));
        Assert.Single(backend.Log, logged => logged.Contains("analytics events reached 8 MiB", StringComparison.Ordinal));
    }

    /// <summary>
    /// Events missing, no events, and an event without its required members: each refuses the whole
    /// batch. The last row has a token that is not valid, which gives 401 rather than being taken
    /// for a guest.
    /// </summary>
    [Theory]
    [InlineData("""{"batchId":"b"}""", null, 400)]
    [InlineData("""{"batchId":"b","events":[]}""", null, 400)]
    [InlineData("""{"batchId":"b","events":[{"eventId":"e"}]}""", null, 400)]
    [InlineData("""{"batchId":"b","events":[{"eventId":"0f8fad5b-d9cb-469f-a165-70867728950e"}]}""", "not-a-token", 401)]
    public async Task A_batch_that_breaks_the_contract_is_refused_whole(string batch, string? token, int status)
    {
        Assert.Equal(status, (await backend.AccountAsync("POST analytics/events", batch, token)).Status);
        Assert.Empty(backend.AnalyticsEvents);
    }

    /// <summary>
    /// Likes and comments are addressed by content id, while the test library names the experience,
    /// so the id is looked up, as a guest, each time this is called.
    /// </summary>
    private async Task<string> FilmPathAsync() =>
        $"contents/{(await backend.AccountAsync($"GET experiences/{TinyLibrary.Story}/community")).Text("contentId")}";
}
