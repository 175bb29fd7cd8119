/*
 * Refuses an unacceptable size before any request, sends one GET, and lets FindFailure judge the
 * outcome before the bytes are returned.
 */
using Calderun.Core.Contracts;
using Calderun.Engine.Web;

namespace Calderun.Runtime.Video.Subtitles;

/// <summary>Downloads one subtitle document of a known size. Its digest is checked by the cache that stores it.</summary>
public sealed class WebRequestSubtitleBodyTransport(EngineHost host)
{
    public async Task<byte[]> DownloadAsync(SubtitleDeliveryReference delivery, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(delivery);
        if (!SubtitleRules.IsValidSize(delivery.SizeBytes))
        {
            throw new SubtitleStorageException("SUBTITLE_SIZE_INVALID", retryable: false, "Subtitle download size is invalid.");
        }

        using var request = new WebRequest(host, HttpMethod.Get, delivery.TemporaryUrl)
        {
            Headers = { ["Accept"] = "text/vtt, text/plain;q=0.9, application/octet-stream;q=0.5" },
            ByteLimit = SubtitleRules.MaximumDocumentBytes,
        };
        await request.SendAsync(cancellationToken);
        return FindFailure(request, delivery.SizeBytes) is { } failure ? throw failure : request.ResponseBytes;
    }

    /// <summary>
    /// The byte limit is asked about first, so that an answer over it is reported as not retryable
    /// even if its result is not a success either. The retryable codes make SubtitleTimelineStore
    /// ask for a fresh address and try once more; a declared 5000 bytes with 4200 received is such
    /// a case.
    /// </summary>
    private static SubtitleStorageException? FindFailure(WebRequest request, long size) => request switch
    {
        { ExceededByteLimit: true } => new("SUBTITLE_DOWNLOAD_TOO_LARGE", retryable: false, "Subtitle download exceeded the client limit."),
        { Result: not WebRequestResult.Success } => new("SUBTITLE_DOWNLOAD_FAILED", retryable: true, "Subtitle download failed."),
        _ when request.ResponseBytes.Length != size =>
            new("SUBTITLE_DOWNLOAD_SIZE_MISMATCH", retryable: true, "Subtitle download was incomplete."),
        _ => null,
    };
}
