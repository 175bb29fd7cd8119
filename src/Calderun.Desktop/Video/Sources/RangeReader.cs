/*
 * Serves reads at given positions from one open-ended HTTP response for as long as each read
 * starts where the last one ended. ReadAsync otherwise closes that response and has OpenAsync
 * request the file from the new position; EntityOf judges the answer and Expect holds it to the
 * pinned version before any of its body is used. FillAsync then copies the bytes, feeding the
 * meter. The open response and its position are unguarded, so reads must not overlap; only the
 * address may be replaced meanwhile.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace Calderun.Desktop.Video.Sources;

/// <summary>What tells one version of a remote file from another.</summary>
public sealed record MediaEntity(long Length, string Tag);

/// <summary>Reads a remote file by range requests, keeping one response open while the reads follow each other.</summary>
public sealed class RangeReader(HttpClient client, Uri address) : IDisposable
{
    /// <summary>
    /// Limits the time without any progress, not the length of a whole read: FillAsync starts it
    /// anew after each piece.
    /// </summary>
    private static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(15);

    private volatile Uri address = address;
    private OpenRange? open;
    /// <summary>
    /// Where the open response's body stands; it means nothing while there is none.
    /// </summary>
    private long nextPosition;

    /// <summary>May be replaced from any thread; the next read uses the new one.</summary>
    public Uri Address
    {
        get => address;
        set => address = value;
    }

    public MediaEntity? Entity { get; private set; }

    public TransferMeter Meter { get; } = new();

    /// <summary>Pins the version of the file: the first one seen holds, and any other is a failure.</summary>
    public void Expect(MediaEntity entity)
    {
        Entity ??= entity;
        if (Entity != entity)
        {
            throw new VideoException(VideoErrors.SourceChanged);
        }
    }

    /// <summary>Fills the buffer, or as much of it as the file has left, and answers the count.</summary>
    public async Task<int> ReadAsync(long position, Memory<byte> buffer, CancellationToken token)
    {
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(token);
        try
        {
            silence.CancelAfter(SilenceLimit);
            // Compares the address by reference, so that setting a new one forces a new request
            // even if it equals the old.
            if (open is null || nextPosition != position || !ReferenceEquals(open.Address, address))
            {
                Close();
                open = await OpenAsync(position, silence.Token).ConfigureAwait(false);
            }

            // OpenAsync has set Entity by now. In a file of 1000 bytes, a read of 256 at 900 is
            // cut to 100.
            var wanted = buffer[..(int)Math.Min(buffer.Length, Entity!.Length - position)];
            await FillAsync(open.Body, wanted, silence).ConfigureAwait(false);
            nextPosition = position + wanted.Length;
            return wanted.Length;
        }
        catch (Exception failure) when (failure is HttpRequestException or IOException or OperationCanceledException)
        {
            Close();
            // Both the caller's token and the silence limit end up here. The caller's cancellation
            // leaves as such, and only the rest becomes a network failure worth trying again.
            token.ThrowIfCancellationRequested();
            throw new VideoException(VideoErrors.NetworkFailed, isTransient: true);
        }
    }

    public void Dispose() => Close();

    private static MediaEntity EntityOf(HttpResponseMessage response, long position)
    {
        var tag = response.Headers.ETag?.Tag ?? "";
        var content = response.Content.Headers;
        // A partial answer must start at the asked position and state the full length. A plain OK
        // carries the file from its beginning, so it serves only a read at 0.
        return response.StatusCode switch
        {
            HttpStatusCode.PartialContent when content.ContentRange is { Length: { } length } range && range.From == position =>
                new MediaEntity(length, tag),
            HttpStatusCode.OK when position == 0 && content.ContentLength is { } length => new MediaEntity(length, tag),
            HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden or HttpStatusCode.Gone =>
                throw new VideoException(VideoErrors.Unauthorized, isTransient: true),
            HttpStatusCode.NotFound => throw new VideoException(VideoErrors.SourceNotFound),
            HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests or >= HttpStatusCode.InternalServerError =>
                throw new VideoException(VideoErrors.NetworkFailed, isTransient: true),
            _ => throw new VideoException(VideoErrors.BadResponse),
        };
    }

    private async Task<OpenRange> OpenAsync(long position, CancellationToken token)
    {
        // Read once, so that the request and the OpenRange agree even if the address is replaced
        // while the answer is awaited.
        var current = address;
        using var request = new HttpRequestMessage(HttpMethod.Get, current) { Headers = { Range = new RangeHeaderValue(position, null) } };
        var startedAt = Stopwatch.GetTimestamp();
        // Returns once the headers are in, leaving the body to be streamed; the wait that is
        // counted ends there.
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        try
        {
            Meter.CountRequest(Stopwatch.GetElapsedTime(startedAt));
            Expect(EntityOf(response, position));
            return new OpenRange(current, response, await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false));
        }
        catch
        {
            // Until an OpenRange holds the response, Close cannot reach it.
            response.Dispose();
            throw;
        }
    }

    private async Task FillAsync(Stream body, Memory<byte> buffer, CancellationTokenSource silence)
    {
        while (!buffer.IsEmpty)
        {
            // Gives at least one byte or throws EndOfStreamException, an IOException that
            // ReadAsync reports as a network failure.
            var count = await body.ReadAtLeastAsync(buffer, 1, cancellationToken: silence.Token).ConfigureAwait(false);
            Meter.CountBytes(count);
            silence.CancelAfter(SilenceLimit);
            buffer = buffer[count..];
        }
    }

    private void Close()
    {
        open?.Response.Dispose();
        open = null;
    }

    private sealed record OpenRange(Uri Address, HttpResponseMessage Response, Stream Body);
}
