/*
 * Exercises ranged downloads, HEAD requests and disposal of the download transport against a
 * scripted HTTPS server. Each test starts with a four-byte partial file, and the ranged transfers
 * ask for the remaining six of ten bytes under the tag "one". An answer is scripted before the
 * call that needs it, the host is stepped until the task ends, and the file is then read to see
 * which bytes were let in.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Runtime.Content.Delivery;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Content.Delivery;

public sealed class WebRequestMediaDownloadTransportTests : IDisposable
{
    /// <summary>
    /// A matching answer to the resume: offsets 4 to 9 are inclusive, six bytes that follow the
    /// four already on disk.
    /// </summary>
    private const string Rest = "206 Partial|ETag: \"one\"|Content-Range: bytes 4-9/10";

    private static readonly Uri Url = new("https://media.calderun.test/film.mp4");

    private readonly ScriptedHttpsServer server = new();
    private readonly TemporaryFolder folder = new();

    /// <summary>
    /// xUnit builds the class anew for each test and row, so each starts from "0123".
    /// </summary>
    public WebRequestMediaDownloadTransportTests() => File.WriteAllText(Partial, "0123");

    private string Partial => folder["film.part"];

    public void Dispose()
    {
        server.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_resumed_transfer_asks_for_the_rest_of_the_same_object_and_appends_it()
    {
        using var host = StartHost();
        using var transport = new WebRequestMediaDownloadTransport(host);
        var reports = new List<long>();
        var progress = new Progress<MediaDownloadProgress>(report => reports.Add(report.DownloadedBytes));
        var request = server.AnswerAsync(Rest + "|Content-Length: 6", "456789");

        host.Run(() => transport.DownloadRangeAsync(Url, Partial, 10, 4, "one", progress, default));
        // Progress<T> posts its callbacks, so the last report can arrive after the download has
        // returned; the host steps until 10 is seen.
        host.StepUntil(() => reports.Contains(10));

        Assert.Equal("0123456789", File.ReadAllText(Partial));
        // The tag is passed in bare and sent in quotes, the form that If-Range needs.
        Assert.Superset(new HashSet<string> { "Range: bytes=4-", "If-Range: \"one\"" }, host.Run(() => request).ToHashSet());
        Assert.All(reports, bytes => Assert.InRange(bytes, 4, 10));
    }

    /// <summary>
    /// Answers refused by their status or headers leave "0123" alone. Bytes that arrive under good
    /// headers are kept: of nine sent, the six that fit are written although the transfer fails,
    /// and of a transfer cut after two, both stay, so the file ends at "012345".
    /// </summary>
    [Theory]
    [InlineData("403 Forbidden|Content-Length: 6", "denied", "MEDIA_DOWNLOAD_SOURCE_EXPIRED", true, "0123")]
    [InlineData("503 Busy|Content-Length: 4", "busy", "MEDIA_DOWNLOAD_HTTP_FAILED", true, "0123")]
    [InlineData("410 Gone|Content-Length: 4", "gone", "MEDIA_DOWNLOAD_HTTP_FAILED", false, "0123")]
    [InlineData("200 OK|ETag: \"one\"|Content-Length: 10", "0123456789", "MEDIA_RANGE_RESPONSE_INVALID", false, "0123")]
    [InlineData("206 Partial|ETag: W/\"one\"|Content-Range: bytes 4-9/10", "456789", "MEDIA_RANGE_ETAG_MISMATCH", false, "0123")]
    [InlineData("206 Partial|ETag: \"one\"|Content-Range: bytes 4-10/11", "456789", "MEDIA_CONTENT_RANGE_INVALID", false, "0123")]
    [InlineData("206 Partial|ETag: \"one\"|Content-Range: bytes 0-5/10", "012345", "MEDIA_CONTENT_RANGE_INVALID", false, "0123")]
    [InlineData(Rest + "|Content-Length: 9", "456789abc", "MEDIA_DOWNLOAD_LENGTH_OVERFLOW", false, "0123456789")]
    [InlineData(Rest + "|Content-Length: 6", "45", "MEDIA_DOWNLOAD_HTTP_FAILED", false, "012345")]
    public void Only_bytes_of_the_object_reach_the_partial_file(string head, string body, string code, bool retryable, string partial)
    {
        using var host = StartHost();
        using var transport = new WebRequestMediaDownloadTransport(host);
        server.AnswerAsync(head, body);

        var failure = Assert.Throws<MediaDownloadException>(() => host.Run(() => ResumeAsync(transport)));

        Assert.Equal((code, retryable, partial), (failure.Code, failure.Retryable, File.ReadAllText(Partial)));
    }

    [Fact]
    public void A_head_request_describes_the_object_and_needs_its_length()
    {
        using var host = StartHost();
        using var transport = new WebRequestMediaDownloadTransport(host);

        // The tag comes back without its quotes, and "Bytes" counts as range support despite the
        // capital.
        server.AnswerAsync("200 OK|Content-Length: 10|ETag: \"one\"|Accept-Ranges: Bytes");
        var head = host.Run(() => transport.HeadAsync(Url, default));
        server.AnswerAsync("200 OK|Content-Length: 0");
        var failure = Assert.Throws<MediaDownloadException>(() => host.Run(() => transport.HeadAsync(Url, default)));

        Assert.Equal((10, "one", true), (head.ContentLength, head.NormalizedEtag, head.SupportsRangeRequests));
        Assert.Equal("MEDIA_CONTENT_LENGTH_INVALID", failure.Code);
    }

    [Fact]
    public void Disposal_aborts_a_stalled_transfer_and_keeps_what_has_arrived()
    {
        using var host = StartHost();
        var transport = new WebRequestMediaDownloadTransport(host);
        // Holds the connection open after two of the six promised bytes; ending it would make the
        // transfer fail by itself and prove nothing about disposal.
        var hangUp = new TaskCompletionSource();
        server.AnswerAsync(Rest + "|Content-Length: 6", "45", hangUp.Task);
        var transfer = ResumeAsync(transport);
        // Four bytes on disk and two received make 6, which shows that the transfer is under way
        // before it is aborted.
        host.StepUntil(() => new FileInfo(Partial).Length == 6);

        transport.Dispose();

        Assert.Throws<MediaDownloadException>(() => host.Run(() => transfer));
        Assert.Throws<ObjectDisposedException>(() => host.Run(() => ResumeAsync(transport)));
        Assert.Equal("012345", File.ReadAllText(Partial));
        hangUp.SetResult();
    }

    private HeadlessHost StartHost() => new(options => options with { LocalRoute = server.Route });

    private Task<MediaDownloadTransferResult> ResumeAsync(WebRequestMediaDownloadTransport transport) =>
        transport.DownloadRangeAsync(Url, Partial, expectedSizeBytes: 10, resumeOffsetBytes: 4, "one", progress: null, default);
}
