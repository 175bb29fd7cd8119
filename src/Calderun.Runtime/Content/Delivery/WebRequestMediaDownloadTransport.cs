/*
 * Sends HEAD and GET requests for media and reports a failed answer as a MediaDownloadException
 * with a kind and a retryable flag. DownloadAsync is DownloadRangeAsync from offset 0. A Transfer
 * record carries path, offset, size and ETag through the call: CreateRequest builds headers and
 * byte limit from it, Refusal judges the answer's headers by it, and Conclude turns the finished
 * request into a file length or an exception. Requests in flight are kept in one
 * ActiveWebRequests, which CancelPendingRequests aborts and Dispose disposes.
 */
using System.Globalization;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Engine.Web;

namespace Calderun.Runtime.Content.Delivery;

/// <summary>Downloads from a signed URL straight into a partial file, writing only bytes that are known to belong there.</summary>
public sealed class WebRequestMediaDownloadTransport(EngineHost host)
    : IMediaDownloadTransport, IResumableMediaDownloadTransport, IDisposable
{
    private readonly ActiveWebRequests active = new(nameof(WebRequestMediaDownloadTransport));

    public async Task<MediaDownloadHeadResult> HeadAsync(Uri headUrl, CancellationToken cancellationToken)
    {
        ValidateHttpsUrl(headUrl);
        cancellationToken.ThrowIfCancellationRequested();
        using var request = new WebRequest(host, HttpMethod.Head, headUrl);
        using var tracking = active.Track(request);
        await request.SendAsync(cancellationToken);
        if (request.Result != WebRequestResult.Success)
        {
            throw StatusFailure(request.Status, "HEAD");
        }

        // This TryParse overload accepts a sign, so "-5" parses and the test against zero has to
        // refuse it.
        if (!long.TryParse(request.ResponseHeader("Content-Length"), CultureInfo.InvariantCulture, out var length) || length <= 0)
        {
            throw MediaDownloadException.InvalidSource("MEDIA_CONTENT_LENGTH_INVALID", "The DOWNLOAD object length header was invalid.");
        }

        var acceptsRanges = "bytes".Equals(request.ResponseHeader("Accept-Ranges")?.Trim(), StringComparison.OrdinalIgnoreCase);
        return new MediaDownloadHeadResult(length, request.ResponseHeader("ETag"), acceptsRanges);
    }

    public Task<MediaDownloadTransferResult> DownloadAsync(
        Uri temporaryUrl,
        string destinationPath,
        long expectedSizeBytes,
        IProgress<MediaDownloadProgress>? progress,
        CancellationToken cancellationToken) =>
        DownloadRangeAsync(temporaryUrl, destinationPath, expectedSizeBytes, resumeOffsetBytes: 0, "", progress, cancellationToken);

    public async Task<MediaDownloadTransferResult> DownloadRangeAsync(
        Uri temporaryUrl,
        string destinationPath,
        long expectedSizeBytes,
        long resumeOffsetBytes,
        string? normalizedEtag,
        IProgress<MediaDownloadProgress>? progress,
        CancellationToken cancellationToken)
    {
        ValidateRequest(temporaryUrl, destinationPath, expectedSizeBytes, resumeOffsetBytes);
        cancellationToken.ThrowIfCancellationRequested();
        Directory.CreateDirectory(Path.GetDirectoryName(destinationPath)!);
        // The tag is normalised here, and Refusal normalises the answer's tag, so both sides are
        // compared in the same form.
        var transfer = new Transfer(destinationPath, resumeOffsetBytes, expectedSizeBytes, HttpEntityTag.Normalize(normalizedEtag));
        using var request = CreateRequest(temporaryUrl, transfer);
        using var tracking = active.Track(request);

        // Waited for even when cancelled, so that nothing is still writing when the next attempt measures the file.
        var sending = request.SendAsync(cancellationToken);
        // Reports once per frame while the request runs. DownloadedBytes is added to the offset,
        // so a resume at 400 with 100 bytes fetched reports 500. Without a progress sink the loop
        // is skipped and only the await below waits.
        while (!sending.IsCompleted && progress is not null)
        {
            progress.Report(new MediaDownloadProgress(transfer.Offset + request.DownloadedBytes, transfer.Size));
            // With the caller's token this wait could throw and leave the method while the request
            // is still running.
            await host.NextFrame(CancellationToken.None);
        }

        await sending;
        var length = Conclude(request, transfer);
        progress?.Report(new MediaDownloadProgress(length, transfer.Size));
        return new MediaDownloadTransferResult(length);
    }

    public void CancelPendingRequests() => active.AbortAll();

    public void Dispose() => active.Dispose();

    private static void ValidateHttpsUrl(Uri? url)
    {
        if (!ContractText.IsHttpsUrl(url))
        {
            throw MediaDownloadException.InvalidUrl();
        }
    }

    private static void ValidateRequest(Uri url, string destinationPath, long expectedSizeBytes, long resumeOffsetBytes)
    {
        ValidateHttpsUrl(url);
        if (!Path.IsPathRooted(destinationPath))
        {
            throw new ArgumentException("An absolute media destination path is required.", nameof(destinationPath));
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(expectedSizeBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(resumeOffsetBytes);
        // An offset equal to the size leaves nothing to fetch. Refusing it also keeps the
        // request's byte limit at 1 or more.
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(resumeOffsetBytes, expectedSizeBytes);
    }

    /// <summary>Tells from status and headers alone why the body is not the wanted part of the wanted object, if it is not.</summary>
    private static MediaDownloadException? Refusal(WebRequest answer, Transfer transfer) => answer switch
    {
        { Status: < 200 or > 299 } => StatusFailure(answer.Status, "GET"),
        _ when transfer.Etag.Length > 0 && HttpEntityTag.Normalize(answer.ResponseHeader("ETag")) != transfer.Etag =>
            MediaDownloadException.InvalidSource(
                "MEDIA_RANGE_ETAG_MISMATCH", "The DOWNLOAD response ETag differs from the playback manifest."),
        { Status: not 206 } when transfer.Resumes =>
            MediaDownloadException.InvalidSource(
                "MEDIA_RANGE_RESPONSE_INVALID", "The DOWNLOAD source did not honor the requested byte range."),
        _ when transfer.Resumes && !transfer.Matches(answer.ResponseHeader("Content-Range") ?? "") =>
            MediaDownloadException.InvalidSource(
                "MEDIA_CONTENT_RANGE_INVALID", "The DOWNLOAD Content-Range did not match the requested media identity."),
        _ => null,
    };

    /// <summary>Gives the file's length after a finished request, or throws what went wrong with it.</summary>
    private static long Conclude(WebRequest request, Transfer transfer)
    {
        // Refusal already decided during the request whether to accept the body. It runs again
        // here to get the exception itself, and before Result is looked at, so that a refused body
        // keeps its precise cause.
        if (Refusal(request, transfer) is { } refusal)
        {
            throw refusal;
        }

        if (request.Result == WebRequestResult.ConnectionError)
        {
            throw StatusFailure(request.Status, "GET");
        }

        // ByteLimit covers this request's bytes alone, while the file may also hold bytes from
        // earlier attempts, so both are checked.
        var file = new FileInfo(transfer.Path);
        if (request.ExceededByteLimit || (file.Exists && file.Length > transfer.Size))
        {
            throw new MediaDownloadException(
                MediaDownloadFailureKind.SizeMismatch,
                "MEDIA_DOWNLOAD_LENGTH_OVERFLOW",
                retryable: false,
                "The downloaded media exceeded the authoritative length.");
        }

        // The length is measured on disk and includes the part that was there before a resume.
        return request.Result == WebRequestResult.Success && file.Exists
            ? file.Length
            : throw new MediaDownloadException(
                MediaDownloadFailureKind.Transport,
                "MEDIA_DOWNLOAD_TRANSPORT_FAILED",
                retryable: true,
                "The media body could not be downloaded.");
    }

    /// <summary>
    /// 401, 403 and 404 ask for a new source and may be retried. Other codes are retryable only
    /// from 500 up or for 408 and 429: 503 is, 400 is not.
    /// </summary>
    private static MediaDownloadException StatusFailure(int status, string operation) => status is 401 or 403 or 404
        ? new MediaDownloadException(
            MediaDownloadFailureKind.SourceExpired,
            "MEDIA_DOWNLOAD_SOURCE_EXPIRED",
            retryable: true,
            "The temporary DOWNLOAD source requires reconciliation.")
        : new MediaDownloadException(
            MediaDownloadFailureKind.Transport,
            "MEDIA_DOWNLOAD_HTTP_FAILED",
            retryable: status is >= 500 or 408 or 429,
            $"The media {operation} request failed.");

    /// <summary>
    /// Asks only for what is missing: with size 1000 and offset 400 the limit is 600 bytes, the
    /// file is appended to and the header reads "bytes=400-".
    /// </summary>
    private WebRequest CreateRequest(Uri url, Transfer transfer)
    {
        var request = new WebRequest(host, HttpMethod.Get, url)
        {
            Headers = { ["Accept"] = "application/octet-stream,video/mp4,*/*" },
            File = new DownloadFile(transfer.Path, Append: transfer.Resumes),
            ByteLimit = transfer.Size - transfer.Offset,
            AcceptBody = answer => Refusal(answer, transfer) is null,
        };
        if (transfer.Resumes)
        {
            request.Headers["Range"] = $"bytes={transfer.Offset}-";
            // By If-Range a server whose object has changed sends the whole new one with status
            // 200 instead of a part. Refusal, used as AcceptBody, turns that down instead of
            // letting it be appended to the old bytes.
            if (transfer.Etag.Length > 0)
            {
                request.Headers["If-Range"] = HttpEntityTag.ToRequestHeader(transfer.Etag);
            }
        }

        return request;
    }

    /// <summary>
    /// An empty Etag switches off both the ETag comparison and If-Range.
    /// </summary>
    private sealed record Transfer(string Path, long Offset, long Size, string Etag)
    {
        public bool Resumes => Offset > 0;

        public bool Matches(string contentRange) =>
            contentRange.StartsWith($"bytes {Offset}-", StringComparison.OrdinalIgnoreCase)
            && contentRange.EndsWith($"/{Size}", StringComparison.Ordinal);
    }
}
