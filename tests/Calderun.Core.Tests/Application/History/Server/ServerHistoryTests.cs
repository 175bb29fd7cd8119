/*
 * Tests how watch events are checked, parsed and delivered to the history server.
 * WatchHistoryEvent and WatchHistoryContract refuse what breaks the contract, and
 * WatchHistoryDelivery queues events and sends them from TickAsync. Time is the number passed to
 * TickAsync, so retries are tested without waiting. The nested Service plays both the server and
 * the account, and its Refuse function decides the answer to each attempt.
 */
using Calderun.Core.Application.History;
using Calderun.Core.Application.History.Server;
using Calderun.Core.Application.Playback;

namespace Calderun.Core.Tests.Application.History.Server;

public sealed class ServerHistoryTests
{
    private const string Snapshot = "00000000-0000-4000-8000-000000000001";
    private const string Item = """
        {"experienceId":"experience_000001","firstViewedAt":"2025-01-01T00:00:00Z","lastViewedAt":"2025-01-02T00:00:00Z",
        "version":1,"completedAt":null,"progressMs":7,"playCount":2}
        """;

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the single and double braces of
    /// the JSON stay literal.
    /// </summary>
    private const string Page = $$$"""{"items":[{{{Item}}},{{{Item}}}],"page":{"nextCursor":null}}""";

    private readonly Service service = new();

    /// <summary>
    /// Against the context's length of 10,000, position 10,001 is out of range and 7,999 is too
    /// early to be COMPLETED. A START has sequence 0, later events have a higher one, and a reason
    /// belongs to END alone.
    /// </summary>
    [Theory]
    [InlineData("START", 1, 0, null)]
    [InlineData("PROGRESS", 0, 0, null)]
    [InlineData("PROGRESS", 1, 0, "LEFT")]
    [InlineData("PROGRESS", 1, 10_001, null)]
    [InlineData("END", 1, 0, null)]
    [InlineData("END", 1, 7999, "COMPLETED")]
    public void An_event_that_contradicts_itself_is_refused(string type, int sequence, long position, string? reason) =>
        Assert.Throws<ArgumentException>(() => new WatchHistoryEvent(Context(), type, sequence, position, reason));

    /// <summary>
    /// The last row puts two more items in front, making four where the caller asked for at most
    /// three. One bad value refuses the page as a whole.
    /// </summary>
    [Theory]
    [InlineData("\"playCount\":2", "\"playCount\":0")]
    [InlineData("\"version\":1,", "")]
    [InlineData("\"completedAt\":null", "\"completedAt\":3")]
    [InlineData("\"nextCursor\":null", "")]
    [InlineData("[", $"[{Item},{Item},")]
    public void A_page_that_breaks_the_contract_is_refused_whole(string sound, string broken) => Assert.Throws<InvalidOperationException>(
        () => WatchHistoryContract.ParsePage(Page.Replace(sound, broken, StringComparison.Ordinal), 3));

    [Fact]
    public void Sound_answers_are_read()
    {
        const string Stale = """{"result":"STALE","sequence":7}""";
        // A null cursor in the JSON is read as an empty string.
        Assert.True(
            WatchHistoryContract.ParsePage(Page, 3) is { Items: [{ ProgressMs: 7, PlayCount: 2, LastViewedAt.Day: 2 }], NextCursor: "" });
        Assert.Equal(4, WatchHistoryContract.ParseContext("""{"historyGeneration":4}"""));
        // A STALE answer may name a later sequence than the one sent, as 7 does for 5, but not an
        // earlier one, as 7 would be for 9.
        Assert.Equal(7, WatchHistoryContract.ParseAck(Stale, 5).Sequence);
        Assert.Throws<InvalidOperationException>(() => WatchHistoryContract.ParseAck(Stale, 9));
        Assert.Equal("X", WatchHistoryContract.ParseError("""{"error":{"code":"X"}}"""));
        // An error body that is not JSON gives an empty code instead of an exception, so an HTML
        // error page can be handled too.
        Assert.Equal("", WatchHistoryContract.ParseError("<html>"));
    }

    [Fact]
    public async Task The_start_goes_first_then_the_newest_progress_then_the_end()
    {
        using var delivery = Deliver();
        // The two progress events take sequences 1 and 2. Only the newer is sent, after the START,
        // and the third tick finds nothing left to do.
        delivery.Progress(1000);
        delivery.Progress(2000);
        await TickAsync(delivery, 0, 0, 0);
        delivery.Progress(3000);
        // The END takes sequence 4 and displaces the unsent progress 3. Its position of 99,000 is
        // cut to the length of 10,000.
        delivery.End(99_000, decoderEos: true);
        await TickAsync(delivery, 0, 0);

        Assert.Equal([0, 2, 4], service.Sent.Select(item => item.Sequence));
        Assert.Equal(
            $$"""
            {"historyGeneration":3,"playbackSessionId":"session_12345678","snapshotId":"{{Snapshot}}","experienceId":"experience_000001",
            "mediaId":"media_000001","eventType":"END","sequence":4,"positionMs":10000,"endReason":"COMPLETED"}
            """.ReplaceLineEndings(""),
            service.Sent[^1].Json);
        Assert.True(delivery is { Finished: true, PendingCount: 0 });
    }

    /// <summary>
    /// Without a server delay the gaps are 2,137, 4,137, 8,137 and 16,137 ms: a doubling base plus
    /// a constant 137, ending after five sends. A Retry-After of 50 seconds spaces them 50,000 ms
    /// apart and ends after three, so time limits it before the count does. A 404 is not retried.
    /// </summary>
    [Theory]
    [InlineData(429, 0, new long[] { 0, 2137, 6274, 14_411, 30_548 })]
    [InlineData(503, 50, new long[] { 0, 50_000, 100_000 })]
    [InlineData(404, 0, new long[] { 0 })]
    public async Task Retries_back_off_and_are_bounded_in_number_and_in_time(int status, int retryAfter, long[] expected)
    {
        using var delivery = Deliver();
        service.Refuse = _ => new(status, "", retryAfter);
        List<long> sentAt = [];
        // Ticks every millisecond to catch the exact send times; the upper limit ends the loop
        // even if the delivery never finishes.
        for (var now = 0L; now < 200_000 && !delivery.Finished; now++)
        {
            await delivery.TickAsync(now);
            // The growth of Sent since the last tick is the number of attempts made at this
            // moment.
            sentAt.AddRange(Enumerable.Repeat(now, service.Sent.Count - sentAt.Count));
        }

        Assert.Equal(expected, sentAt);
        Assert.True(delivery is { Finished: true, Sending: false, PendingCount: 0 });
    }

    [Theory]
    [InlineData('b', 2, false)]
    [InlineData('a', 1, true)]
    public async Task A_refused_token_is_replaced_once_and_only_by_another(char refreshed, int sends, bool finished)
    {
        using var delivery = Deliver();
        service.Refreshed = Token(refreshed);
        service.Refuse = token => token == Token('a') ? new(401, "", 0) : null;
        // One tick covers the refusal, the refresh and the second send. If the refresh returns the
        // same token, the delivery ends without trying it again.
        await delivery.TickAsync(0);

        Assert.Equal((sends, finished), (service.Sent.Count, delivery.Finished));
    }

    [Fact]
    public async Task A_cleared_history_or_another_account_ends_the_delivery()
    {
        using var cleared = Deliver();
        // Both deliveries are made while the account is still "viewer", so the later change of
        // AccountId leaves this one with an owner who is gone.
        using var orphaned = Deliver();
        var fenced = false;
        cleared.ClearFenceRejected += () => fenced = true;
        service.Refuse = _ => new(409, "HISTORY_CLEARED", 0);
        await cleared.TickAsync(0);
        service.AccountId = "other";
        await orphaned.TickAsync(0);

        Assert.True(fenced && cleared.Finished && orphaned.Finished);
        // The single send is the cleared delivery's; the orphaned one has to stop before it
        // contacts the server.
        Assert.Single(service.Sent);
    }

    private static string Token(char letter) => "qorv_at_" + new string(letter, 43);

    private static async Task TickAsync(WatchHistoryDelivery delivery, params long[] times)
    {
        foreach (var now in times)
        {
            await delivery.TickAsync(now);
        }
    }

    private WatchHistoryContext Context() =>
        new(3, "session_12345678", Snapshot, "experience_000001", "media_000001", 10_000, service.Capture());

    private WatchHistoryDelivery Deliver() => new(Context(), 0, service, service);

    private sealed class Service : IWatchHistoryApi, IPlaybackAccountAuthorization
    {
        /// <summary>
        /// Subscribers are ignored, so a change of account can be noticed only by calling Capture.
        /// </summary>
        public event Action? IdentityChanged { add { } remove { } }

        public string AccountOrigin => "";

        public string AccountId { get; set; } = "viewer";

        public string Refreshed { get; set; } = "";

        public Func<string, WatchHistoryApiException?> Refuse { get; set; } = _ => null;

        public List<WatchHistoryEvent> Sent { get; } = [];

        public PlaybackAccountSnapshot Capture() => new(AccountId, 1, 1, verified: true, fixture: false);

        public Task<string> GetValidTokenAsync(CancellationToken cancellationToken) => Task.FromResult(Token('a'));

        public Task<string> RefreshAfterUnauthorizedAsync(string rejectedToken, CancellationToken cancellationToken) =>
            Task.FromResult(Refreshed);

        public Task<WatchHistoryAck> SendAsync(WatchHistoryEvent item, string accessToken, CancellationToken cancellationToken)
        {
            // Recorded before the answer is chosen, so refused attempts count as sends as well.
            Sent.Add(item);
            // The method is not async, so a refusal is thrown straight from the call and not
            // through a faulted task.
            return Refuse(accessToken) is { } refusal ? throw refusal : Task.FromResult(new WatchHistoryAck("ACCEPTED", item.Sequence));
        }

        /// <summary>
        /// Delivery has no need of this or the two members below; a call to any of them would
        /// throw.
        /// </summary>
        public Task<long> GetContextAsync(string accessToken, CancellationToken cancellationToken) => throw new NotSupportedException();

        public Task<WatchHistoryPage> GetPageAsync(string? cursor, int limit, string accessToken, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public Task ClearAsync(string accessToken, CancellationToken cancellationToken) => throw new NotSupportedException();
    }
}
