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
    private const int CopyBlockBytes = 64 * 1024;

    private const int RedirectLimit = 50;

    private readonly HttpClient client;
    private readonly bool bufferResponse;

    /// <param name="http">Makes the handler, which honours the system's proxy.</param>
    /// <param name="maxBufferedBytes">Above zero, each answer is read whole, within this size and 20 seconds, before it is stored.</param>
    public HttpRollingCacheRangeSource(HttpHandlerFactory http, int maxBufferedBytes = 0)
    {
        bufferResponse = maxBufferedBytes > 0;

        // A streamed answer has no time-out and no bound, as the shared client has: with its connections, the next story's proxy
        // need not open and secure one of its own before its first byte, which is much of the wait for a first frame.
        client = !bufferResponse ? http.SharedClient(RedirectLimit) : new HttpClient(http.CreateHandler(RedirectLimit))
        {
            Timeout = TimeSpan.FromSeconds(20),
            MaxResponseContentBufferSize = maxBufferedBytes,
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
            throw Retryable(InvalidSource, "MEDIA_STREAM_RANGE_TRANSPORT_ERROR", "The STREAM Range transport failed.", exception);
        }
    }

    public void Dispose()
    {
        if (bufferResponse)
        {
            client.Dispose();
        }
    }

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

    // The answer is read into one block while the last one is written, so that storing the bytes does not hold back their arrival.
    private static async Task CopyAsync(HttpContent content, long length, Stream destination, CancellationToken token)
    {
        using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffers = MemoryPool<byte>.Shared.Rent(2 * CopyBlockBytes);
        var writing = Task.CompletedTask;
        try
        {
            for (var (remaining, block) = (length, 0); remaining > 0; block ^= 1)
            {
                var memory = buffers.Memory.Slice(block * CopyBlockBytes, (int)Math.Min(CopyBlockBytes, remaining));
                var count = await FillAsync(body, memory, token).ConfigureAwait(false);
                await writing.ConfigureAwait(false);
                writing = StoreAsync(destination, memory[..count], token);
                remaining -= count;
            }
        }
        finally
        {
            await writing.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }

        await writing.ConfigureAwait(false);
    }

    // On a thread of the pool: copying the block into the store, and into memory that the system has yet to hand over, would
    // otherwise hold up the reading of the next.
    private static Task StoreAsync(Stream destination, ReadOnlyMemory<byte> block, CancellationToken token) =>
        Task.Run(() => destination.WriteAsync(block, token).AsTask(), token);

    /// <summary>Reads until a block is full, or fails when the answer ends before its first byte.</summary>
    private static async Task<int> FillAsync(Stream body, Memory<byte> block, CancellationToken token)
    {
        var filled = 0;
        while (filled < block.Length && await ReadAsync(body, block[filled..], token).ConfigureAwait(false) is var count and > 0)
        {
            filled += count;
        }

        return filled > 0
            ? filled
            : throw Retryable(
                InvalidSource, "MEDIA_STREAM_RANGE_TRUNCATED", "The STREAM Range response ended before the requested bytes arrived.");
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

    private static ProgressivePlaybackException Retryable(
        ProgressivePlaybackFailureKind kind, string code, string message, Exception? cause = null) => new(kind, code, true, message, cause);

    private static ProgressivePlaybackException Mismatch(string code, string message) => new(IdentityMismatch, code, false, message);
}
