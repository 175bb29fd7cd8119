using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Playback;
using Calderun.Engine.Web;
using static Calderun.Core.Application.Playback.ProgressivePlaybackFailureKind;

namespace Calderun.Runtime.Video.RollingCache;

/// <summary>Fetches byte ranges from a signed address, and checks that each answer is that range of that very file.</summary>
public sealed class HttpRollingCacheRangeSource : IRollingCacheRangeSource
{
    private const int CopyBufferBytes = 64 * 1024;

    private readonly HttpClient client;
    private readonly bool bufferResponse;

    /// <param name="http">Makes the handler, which honours the system's proxy.</param>
    /// <param name="maxBufferedBytes">Above zero, each answer is read whole, within this size and 20 seconds, before it is stored.</param>
    public HttpRollingCacheRangeSource(HttpHandlerFactory http, int maxBufferedBytes = 0)
    {
        bufferResponse = maxBufferedBytes > 0;
        client = new HttpClient(http.CreateHandler(redirectLimit: 50))
        {
            Timeout = bufferResponse ? TimeSpan.FromSeconds(20) : Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = bufferResponse ? maxBufferedBytes : int.MaxValue,
        };
    }

    public async Task FetchAsync(
        ProgressivePlaybackSource source, long start, long endInclusive, Stream destination, CancellationToken token)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(source);
            using var request = new HttpRequestMessage(HttpMethod.Get, source.TemporaryUrl);
            request.Headers.Range = new RangeHeaderValue(start, endInclusive);
            var completion = bufferResponse ? HttpCompletionOption.ResponseContentRead : HttpCompletionOption.ResponseHeadersRead;
            using var response = await client.SendAsync(request, completion, token).ConfigureAwait(false);
            RequirePartialContent(response.StatusCode);
            RequireSameMedia(response, source, start, endInclusive);
            await CopyAsync(response.Content, endInclusive - start + 1, destination, token).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is not ProgressivePlaybackException)
        {
            token.ThrowIfCancellationRequested();
            throw Retryable(InvalidSource, "MEDIA_STREAM_RANGE_TRANSPORT_ERROR", "The STREAM Range transport failed.");
        }
    }

    public void Dispose() => client.Dispose();

    private static void RequirePartialContent(HttpStatusCode status)
    {
        if (status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
        {
            throw Retryable(SourceExpired, "MEDIA_STREAM_SOURCE_AUTHORIZATION_EXPIRED", "The STREAM source authorization expired.");
        }

        if (status != HttpStatusCode.PartialContent)
        {
            throw Retryable(InvalidSource, "MEDIA_STREAM_RANGE_RESPONSE_INVALID", "The STREAM source did not return a partial response.");
        }
    }

    private static void RequireSameMedia(HttpResponseMessage response, ProgressivePlaybackSource source, long start, long end)
    {
        var headers = response.Content.Headers;
        if (!string.Equals(headers.ContentType?.MediaType, "video/mp4", StringComparison.OrdinalIgnoreCase))
        {
            throw Mismatch(
                "MEDIA_STREAM_RANGE_CONTENT_TYPE_MISMATCH",
                "The STREAM Range response content type differs from the selected media identity.");
        }

        if (headers.ContentRange is not { } range
            || (range.From, range.To, range.Length, headers.ContentLength) != (start, end, source.Identity.SizeBytes, end - start + 1))
        {
            throw Mismatch("MEDIA_STREAM_RANGE_IDENTITY_MISMATCH", "The STREAM Range response differs from the selected media identity.");
        }

        var tag = response.Headers.NonValidated.TryGetValues("ETag", out var values) ? HttpEntityTag.Normalize(values.ToString()) : "";
        if (!string.IsNullOrEmpty(source.NormalizedEtag) && tag != source.NormalizedEtag)
        {
            throw Mismatch("MEDIA_STREAM_RANGE_ETAG_MISMATCH", "The STREAM Range response ETag differs from the selected media identity.");
        }
    }

    private static async Task CopyAsync(HttpContent content, long length, Stream destination, CancellationToken token)
    {
        using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = MemoryPool<byte>.Shared.Rent(CopyBufferBytes);
        for (var remaining = length; remaining > 0;)
        {
            var count = await ReadAsync(body, buffer.Memory[..(int)Math.Min(CopyBufferBytes, remaining)], token).ConfigureAwait(false);
            if (count == 0)
            {
                throw Retryable(
                    InvalidSource, "MEDIA_STREAM_RANGE_TRUNCATED", "The STREAM Range response ended before the requested bytes arrived.");
            }

            await destination.WriteAsync(buffer.Memory[..count], token).ConfigureAwait(false);
            remaining -= count;
        }
    }

    private static async ValueTask<int> ReadAsync(Stream body, Memory<byte> buffer, CancellationToken token)
    {
        try
        {
            return await body.ReadAsync(buffer, token).ConfigureAwait(false);
        }
        catch (HttpIOException exception) when (exception.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            return 0;
        }
    }

    private static ProgressivePlaybackException Retryable(ProgressivePlaybackFailureKind kind, string code, string message) =>
        new(kind, code, true, message);

    private static ProgressivePlaybackException Mismatch(string code, string message) => new(IdentityMismatch, code, false, message);
}
