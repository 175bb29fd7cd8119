/*
 * Runs the range source against a scripted HTTPS server and checks which answers to a request for
 * bytes 2 to 5 of a ten-byte file are accepted. Each case swaps one piece of text in a sound
 * answer and states the failure code and retry flag that must follow. The server's answering task
 * is started before the fetch and awaited after it, so the request that was sent can be checked as
 * well.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Playback;
using Calderun.Runtime.Video.RollingCache;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Video.RollingCache;

public sealed class HttpRollingCacheRangeSourceTests
{
    private const string Sound = "206 Partial Content|Content-Type: video/mp4|Content-Range: bytes 2-5/10|Content-Length: 4|ETag: \"tag\"";

    /// <summary>
    /// The first case replaces the tag with itself, which leaves the answer sound. "2-5/11" keeps
    /// the range but changes the total length, and the body "23" falls two bytes short of the
    /// declared four.
    /// </summary>
    [Theory]
    [InlineData("\"tag\"", "\"tag\"", "2345", null, false)]
    [InlineData("206 Partial Content", "403 Forbidden", "2345", "MEDIA_STREAM_SOURCE_AUTHORIZATION_EXPIRED", true)]
    [InlineData("206 Partial Content", "200 OK", "2345", "MEDIA_STREAM_RANGE_RESPONSE_INVALID", true)]
    [InlineData("video/mp4", "text/html", "2345", "MEDIA_STREAM_RANGE_CONTENT_TYPE_MISMATCH", false)]
    [InlineData("2-5/10", "3-6/10", "2345", "MEDIA_STREAM_RANGE_IDENTITY_MISMATCH", false)]
    [InlineData("2-5/10", "2-5/11", "2345", "MEDIA_STREAM_RANGE_IDENTITY_MISMATCH", false)]
    [InlineData("\"tag\"", "\"other\"", "2345", "MEDIA_STREAM_RANGE_ETAG_MISMATCH", false)]
    [InlineData("\"tag\"", "\"tag\"", "23", "MEDIA_STREAM_RANGE_TRUNCATED", true)]
    [InlineData("206 Partial Content", "nonsense", "", "MEDIA_STREAM_RANGE_TRANSPORT_ERROR", true)]
    public void Only_that_range_of_that_very_file_is_taken(string sound, string answered, string body, string? code, bool retryable)
    {
        using var server = new ScriptedHttpsServer();
        using var host = new HeadlessHost(options => options with { LocalRoute = server.Route });
        using var ranges = new HttpRollingCacheRangeSource(host.Http);
        using var received = new MemoryStream();
        var identity = new MediaCacheIdentity("media_000001", "variant_000001", "1", new string('1', 64), 10, null, 1, null);
        var expiry = DateTimeOffset.MaxValue;
        var source = new ProgressivePlaybackSource(identity, "session", new("https://media.calderun.test/clip"), "tag", expiry, expiry);
        var request = server.AnswerAsync(Sound.Replace(sound, answered, StringComparison.Ordinal), body);

        var failure =
            (ProgressivePlaybackException?)Record.Exception(() => host.Run(() => ranges.FetchAsync(source, 2, 5, received, default)));

        Assert.Equal((code, retryable), (failure?.Code, failure?.Retryable ?? false));
        Assert.Contains("Range: bytes=2-5", host.Run(() => request));
        // Ties success to the bytes: a refused answer must not leave the full range in the
        // destination, even where its body was "2345".
        Assert.Equal(failure is null, received.ToArray().AsSpan().SequenceEqual("2345"u8));
    }
}
