/*
 * Covers the way of a subtitle document from bytes to the text on show: parsing into a timeline,
 * the disk cache for the bytes, and the in-memory store of parsed timelines. A timeline is asked
 * by position in milliseconds, and answers with the index of the latest event, a moment at which
 * the text changes, and with the text itself. The store reads its documents from the disk cache,
 * so its test fills that cache first and forbids downloads.
 */
using System.Security.Cryptography;
using System.Text;
using Calderun.Core.Contracts;
using Calderun.Platform.Video;
using Calderun.Runtime.Video.Subtitles;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Video.Subtitles;

public sealed class SubtitleDocumentTests
{
    /// <summary>
    /// B runs from 2 to 3 seconds and A, written later, from 1 to 4. The events are thus at 1000,
    /// 2000, 3000 and 4000, with A listed before B because it starts first. The line between the
    /// cues holds a space and a tab and must count as blank.
    /// </summary>
    private const string Overlapping = "WEBVTT\n\n00:02.000 --> 00:03.000\nB\n \t\n00:01.000 --> 00:04.000\nA";

    /// <summary>
    /// An index of -1 means that no event has come yet. 1:00:01,5 is 3601500 ms, while 1.0005 s
    /// rounds up to 1001 and so shows nothing at 1000. Entities are decoded once, which turns
    /// "&amp;amp;nbsp;" into the text "&amp;nbsp;". Cues with no duration, a seconds field of 60, a
    /// sign, a second arrow, a space inside the time or no visible text leave no event at all.
    /// </summary>
    [Theory]
    [InlineData("WEBVTT", 0, -1, "")]
    [InlineData(Overlapping, 999, -1, "")]
    [InlineData(Overlapping, 1000, 0, "A")]
    [InlineData(Overlapping, 2500, 1, "A\nB")]
    [InlineData(Overlapping, 4000, 3, "")]
    [InlineData("\uFEFFWEBVTT\r\rid\r01:00:01,5 --> 01:00:02 line:0\r你好\r\nthere", 3_601_500, 0, "你好\nthere")]
    [InlineData("00:01.0005 --> 00:02\nrounded up", 1000, -1, "")]
    [InlineData("00:00 --> 00:02\n<v Ada><b>a</b> &lt;b&gt;&nbsp;&amp;nbsp;", 0, 0, "a <b> &nbsp;")]
    [InlineData("Note 1\n00:00 --> 00:02\nskipped", 0, -1, "")]
    [InlineData("00:00 --> 00:00\nempty\n\n00:00 --> 00:60\nlate\n\n-0:00 --> 00:02\nsigned\n\n00:00 --> 00:02\n<i></i>", 0, -1, "")]
    [InlineData("00:00 --> 00:01 --> 00:02\ntwo arrows\n\n00: 00 --> 00:02\nspace\n\n00:00 --> 00:02", 0, -1, "")]
    public void A_document_gives_the_cues_of_a_moment(string document, long position, int index, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(document);

        // With no device the built-in parser does the work, and a failure it reports is thrown to
        // fail the test.
        using var timeline = SubtitleCueTimelineFactory.ParseWebVtt(bytes, device: null, failure => throw failure);

        Assert.Equal((index, text), (timeline.FindEventIndex(position), timeline.GetText(position)));
    }

    [Fact]
    public void A_document_that_the_devices_parser_fails_on_is_read_by_the_built_in_one_and_the_failure_is_told()
    {
        var told = new List<Exception>();

        using var timeline = SubtitleCueTimelineFactory.ParseWebVtt(Encoding.UTF8.GetBytes(Overlapping), new FailingDevice(), told.Add);

        Assert.Equal("A\nB", timeline.GetText(2500));
        Assert.IsType<InvalidOperationException>(Assert.Single(told));
    }

    /// <summary>
    /// 0x57 is the letter W, but 0xFF cannot occur anywhere in UTF-8.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "Subtitle document size is invalid.")]
    [InlineData(new byte[] { 0x57, 0xFF }, "Subtitle document is not valid UTF-8.")]
    public void Bytes_that_are_no_document_are_refused(byte[] bytes, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => ManagedWebVttCueTimeline.Parse(bytes)).Message);

    [Fact]
    public async Task The_cache_drops_the_least_recently_read_document_and_any_damaged_one()
    {
        using var folder = new TemporaryFolder();
        // A capacity of zero does not mean an empty cache: two documents of one MiB are still kept
        // below.
        var cache = new SubtitleByteCache(folder.Path, capacityBytes: 0);
        var bytes = new byte[1 << 20];
        var delivery = new SubtitleDeliveryReference(
            new("https://media.test"), default, Convert.ToHexString(SHA256.HashData(bytes)), bytes.Length);
        // The three tracks share the same bytes and differ in version, which is enough to give
        // each its own file.
        var tracks = Enumerable.Range(1, 3)
            .Select(version => new DeliveredSubtitleTrack("t", "en", "WEBVTT", version, "u", 1, 1, delivery))
            .ToList();
        var files = tracks.ConvertAll(track => Path.Combine(folder.Path, SubtitleByteCache.CacheKey(track) + ".vtt"));
        for (var index = 0; index < 2; index++)
        {
            await cache.StoreAsync(tracks[index], bytes, default);
            // Dates the files five and four hours back, so that file 0 is the older one until it
            // is read.
            File.SetLastAccessTimeUtc(files[index], DateTime.UtcNow.AddHours(index - 5));
        }

        // The read makes file 0 more recent than file 1, so the third document pushes out file 1.
        Assert.Equal(bytes, await cache.TryReadAsync(tracks[0], default));
        await cache.StoreAsync(tracks[2], bytes, default);
        Assert.Equal([true, false, true], files.Select(File.Exists));

        // One byte changes and the length stays, so the damage shows in the hash alone. The failed
        // read also deletes the file.
        bytes[5] = 1;
        await File.WriteAllBytesAsync(files[0], bytes);
        Assert.Null(await cache.TryReadAsync(tracks[0], default));
        Assert.Equal([files[2]], Directory.GetFiles(folder.Path));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_ninth_timeline_drops_the_oldest_one_that_is_not_on_show(int shownIndex)
    {
        using var host = new HeadlessHost();
        ISubtitleCueTimeline? shown = null;
        using var store = new SubtitleTimelineStore(host, () => shown);
        // Has to be the folder that the store reads, or the loads below would try to download.
        var cache = new SubtitleByteCache(Path.Combine(host.Folders.Data, SubtitleByteCache.FolderName));
        var tracks = new List<DeliveredSubtitleTrack>();
        for (var version = 1; version <= 9; version++)
        {
            var bytes = Encoding.UTF8.GetBytes($"WEBVTT\n\n00:01.000 --> 00:02.000\nLine {version}");
            var delivery = new SubtitleDeliveryReference(new("https://media.test"), DateTimeOffset.MaxValue, Sha256Hex.Of(bytes), bytes.Length);
            tracks.Add(new DeliveredSubtitleTrack("t", "en", "WEBVTT", version, "u", 1, 2000, delivery));
            host.Run(() => cache.StoreAsync(tracks[^1], bytes, default));
        }

        var parsed = new List<ISubtitleCueTimeline>();
        foreach (var track in tracks)
        {
            parsed.Add(Load(track));
            // After the first load there is just one timeline, so that one is on show until the
            // second arrives.
            shown = parsed[Math.Min(shownIndex, parsed.Count - 1)];
        }

        // With the first on show the second is the oldest that may go; with the second on show it
        // is the first.
        var evicted = shownIndex == 0 ? 1 : 0;
        Assert.Same(parsed[shownIndex], Load(tracks[shownIndex]));
        Assert.NotSame(parsed[evicted], Load(tracks[evicted]));

        // The download callback throws, so each load has to come from the disk cache or from a
        // timeline still held.
        ISubtitleCueTimeline Load(DeliveredSubtitleTrack track) =>
            host.Run(() => store.LoadAsync(track, () => throw new InvalidOperationException("Nothing is downloaded."), default)).Timeline;
    }

    /// <summary>
    /// Hands itself out as the parser, so the failure comes from Parse, after a device parser has
    /// been obtained. The remaining members are there to satisfy the interfaces.
    /// </summary>
    private sealed class FailingDevice : IMedia3, IMedia3SubtitleParser
    {
        public IMedia3Player? CreatePlayer() => null;

        public IMedia3Prefetcher CreatePrefetcher() => throw new NotSupportedException();

        public IMedia3SubtitleParser? CreateSubtitleParser() => this;

        public void Parse(byte[] document) => throw new InvalidOperationException("The parser broke.");

        public int GetEventTimeCount() => 0;

        public long GetEventTimeMs(int index) => 0;

        public string? GetCueTextAtMs(long positionMs) => null;

        public void Release()
        {
        }
    }
}
