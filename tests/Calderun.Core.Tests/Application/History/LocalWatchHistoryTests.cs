/*
 * Tests the watch history kept on the device: its exact JSON form, its limits, and how the store
 * behaves when storage is damaged, slow or failing. The store works on an in-memory Storage, whose
 * BeforeWrite hook lets a test block or break a write, and reports faults to Log. A record carries
 * the write epoch its caller saw, and a clear turns away records from before it. For that reason
 * tests read WriteEpoch afresh after clearing.
 */
using System.Collections.Concurrent;
using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Application.History;

namespace Calderun.Core.Tests.Application.History;

public sealed class LocalWatchHistoryTests
{
    private const string Empty = """{"version":1,"items":[]}""";
    private const string Document =
        """{"version":1,"items":[{"experienceId":"a","lastWatchedAt":"2025-03-01T08:00:00.0000000+00:00","""
        + """
            "positionMs":5,"title":"海\"\ud83d\ude00"}]}
            """;

    /// <summary>
    /// 09:00 at an offset of one hour is 08:00 UTC, the time written in Document.
    /// </summary>
    private static readonly DateTimeOffset Morning = new(2025, 3, 1, 9, 0, 0, TimeSpan.FromHours(1));

    private readonly Storage storage = new();
    private readonly Log log = new();

    [Fact]
    public void An_entry_is_stored_in_UTC_with_the_whole_printable_characters_of_its_title()
    {
        var entry = new LocalWatchHistoryEntry("a", Morning, 5, "海\n\"\udc00😀");

        Assert.Equal(Document, LocalWatchHistoryJson.Encode([entry]));
        Assert.Equal([entry], LocalWatchHistoryJson.Decode(Document));
        // 127 letters and a two-unit emoji make 129 UTF-16 units. A length of 127 shows that the
        // emoji went as a whole, leaving no half pair behind.
        Assert.Equal(127, new LocalWatchHistoryEntry("a", Morning, 0, new string('x', 127) + "😀").Title.Length);
    }

    /// <summary>
    /// Each row spoils one thing: the number format, an unknown property at either level, a type, a
    /// range, an identifier, the date format, and a cut-off end.
    /// </summary>
    [Theory]
    [InlineData("\"version\":1", "\"version\":1.0")]
    [InlineData("\"version\":1", "\"version\":1,\"more\":1")]
    [InlineData(":5,", ":5,\"more\":1,")]
    [InlineData(":5,", ":\"5\",")]
    [InlineData(":5,", ":86400001,")]
    [InlineData("\"a\"", "\"a b\"")]
    [InlineData("T08", " 08")]
    [InlineData("}]}", "")]
    public async Task A_damaged_history_is_left_alone_until_it_is_cleared(string sound, string damaged)
    {
        var stored = storage.Text = Document.Replace(sound, damaged, StringComparison.Ordinal);
        var store = new LocalWatchHistoryStore(storage, log);

        // The record is refused instead of replacing the unreadable text, so the stored bytes
        // survive until ClearAsync.
        Assert.False(await store.RecordAsync(Entry("b"), store.WriteEpoch));
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => store.ReadPageAsync(null, 3, default));
        Assert.Equal(("Local history could not be read.", stored), (failure.Message, storage.Text));
        Assert.True(await store.ClearAsync());
        Assert.True(await store.RecordAsync(Entry("b"), store.WriteEpoch));
    }

    [Fact]
    public async Task The_sixty_latest_experiences_are_kept_once_each_and_read_in_pages()
    {
        var store = new LocalWatchHistoryStore(storage, log);
        foreach (var minute in Enumerable.Range(0, 61))
        {
            Assert.True(await store.RecordAsync(Entry($"e{minute}", minute), 0));
        }

        // e0 has already been pushed out as the 61st. Recording e30 again moves it to the front,
        // ahead of e60 with the same time, and adds no second entry.
        await store.RecordAsync(Entry("e30", minute: 60), 0);

        // A second store on the same storage proves that the order was saved, not just held in
        // memory.
        var restarted = new LocalWatchHistoryStore(storage, log);
        Assert.Equal("e30 e60 e59 >3", await PageAsync(restarted, null));
        // The cursor is an offset. With e30 moved to the front, offsets 57 to 59 hold e3, e2 and
        // e1, and 60 is already past the end.
        Assert.Equal("e3 e2 e1 >", await PageAsync(restarted, "57"));
        await Assert.ThrowsAsync<ArgumentException>(() => restarted.ReadPageAsync("60", 3, default));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => restarted.ReadPageAsync("", 4, default));
    }

    [Fact]
    public async Task Records_wait_in_a_bounded_queue_and_none_survives_a_clear()
    {
        using var gate = new ManualResetEventSlim();
        // Holds every write until the gate opens. RecordAsync must return meanwhile, so the write
        // cannot run on the caller's thread.
        storage.BeforeWrite = gate.Wait;
        var store = new LocalWatchHistoryStore(storage, log);
        Task<bool>[] records = [.. Enumerable.Range(0, 17).Select(n => store.RecordAsync(Entry($"e{n}"), 0))];
        // Sixteen records are waiting and the seventeenth has been answered at once, because the
        // queue is full.
        Assert.Equal(16, records.Count(record => !record.IsCompleted));

        // Started before the gate opens and awaited after it, since the clear has to write through
        // the same blocked storage.
        var clear = store.ClearAsync();
        gate.Set();

        Assert.True(await clear);
        Assert.DoesNotContain(true, await Task.WhenAll(records));
        Assert.Equal(Empty, storage.Text);
        Assert.True(await store.RecordAsync(Entry("a"), store.WriteEpoch));
    }

    [Fact]
    public async Task A_failed_read_is_tried_again_and_a_failed_write_changes_nothing()
    {
        storage.Text = "{";
        var store = new LocalWatchHistoryStore(storage, log);
        // A failed load must not be remembered: once the text is sound, the same store reads it.
        Assert.False(await store.RecordAsync(Entry("b"), 0));
        storage.Text = Document;
        Assert.Equal("a >", await PageAsync(store, null));

        // Thrown before Text is assigned, so both stored text and the page read afterwards must be
        // unchanged.
        storage.BeforeWrite = () => throw new IOException();
        Assert.False(await store.RecordAsync(Entry("b"), 0));
        Assert.False(await store.ClearAsync());
        Assert.Equal("a >", await PageAsync(store, null));

        Assert.Equal(
            [
                "QORV_LOCAL_HISTORY_FAULT stage=load exception_type=BackendContractException",
                "QORV_LOCAL_HISTORY_FAULT stage=record exception_type=IOException",
                "QORV_LOCAL_HISTORY_FAULT stage=clear exception_type=IOException",
            ],
            log.Lines);
    }

    private static LocalWatchHistoryEntry Entry(string id, int minute = 0) => new(id, Morning.AddMinutes(minute), 0, "");

    private static async Task<string> PageAsync(LocalWatchHistoryStore store, string? cursor)
    {
        // Renders a page as its ids, then ">" and the next cursor; nothing after ">" means the
        // last page.
        var page = await store.ReadPageAsync(cursor, 3, default);
        return $"{string.Join(' ', page.Items.Select(item => item.ExperienceId))} >{page.NextCursor}";
    }

    private sealed class Log : IFailureLog
    {
        public ConcurrentQueue<string> Lines { get; } = [];

        public void Warning(string line) => Lines.Enqueue(line);
    }

    private sealed class Storage : ILocalWatchHistoryStorage
    {
        public string? Text { get; set; }

        public Action? BeforeWrite { get; set; }

        public string? Read() => Text;

        public void WriteAtomically(string json)
        {
            BeforeWrite?.Invoke();
            Text = json;
        }
    }
}
