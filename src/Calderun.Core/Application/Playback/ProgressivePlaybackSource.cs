using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Playback;

/// <summary>One resolved stream: an MP4 file behind a short-lived signed URL, with its identity, entity tag and expiry times.</summary>
/// <remarks>Deliberately not a record, whose generated text form would carry the signed URL into a log.</remarks>
public sealed class ProgressivePlaybackSource
{
    /// <summary>How long before its address expires every player renews a source, and the provider stops handing it out.</summary>
    public static readonly TimeSpan RenewalMargin = TimeSpan.FromSeconds(45);

    public ProgressivePlaybackSource(
        MediaCacheIdentity identity,
        string playbackSessionId,
        Uri temporaryUrl,
        string? etag,
        DateTimeOffset urlExpiresAtUtc,
        DateTimeOffset sessionExpiresAtUtc,
        StreamQuality? requestedQuality = null,
        StreamQuality? selectedQuality = null,
        double mediaFrameRate = 0,
        long averageBitrateBps = 0,
        bool passthroughGreen = false,
        int? bitDepth = null)
    {
        Identity = identity ?? throw new ArgumentNullException(nameof(identity));
        PlaybackSessionId = BackendIdentifierValidator.IsIdentifier(playbackSessionId)
            ? playbackSessionId
            : throw new ArgumentException("Playback session ID is invalid.", nameof(playbackSessionId));
        TemporaryUrl = ContractText.IsHttpsUrl(temporaryUrl)
            ? temporaryUrl
            : throw new ArgumentException("Progressive media requires a credential-free HTTPS URL.", nameof(temporaryUrl));
        ArgumentOutOfRangeException.ThrowIfEqual(urlExpiresAtUtc, DateTimeOffset.MinValue);
        ArgumentOutOfRangeException.ThrowIfEqual(sessionExpiresAtUtc, DateTimeOffset.MinValue);
        NormalizedEtag = HttpEntityTag.Normalize(etag);
        UrlExpiresAtUtc = urlExpiresAtUtc;
        SessionExpiresAtUtc = sessionExpiresAtUtc;
        RequestedQuality = requestedQuality;
        SelectedQuality = selectedQuality;
        MediaFrameRate = mediaFrameRate;
        AverageBitrateBps = Math.Max(0, averageBitrateBps);
        BitDepth = bitDepth;
        PassthroughGreen = passthroughGreen;
    }

    public MediaCacheIdentity Identity { get; }

    public string PlaybackSessionId { get; }

    public Uri TemporaryUrl { get; }

    public string NormalizedEtag { get; }

    public DateTimeOffset UrlExpiresAtUtc { get; }

    public DateTimeOffset SessionExpiresAtUtc { get; }

    public StreamQuality? RequestedQuality { get; }

    public StreamQuality? SelectedQuality { get; }

    public double MediaFrameRate { get; }

    public long AverageBitrateBps { get; }

    public int? BitDepth { get; }

    public bool PassthroughGreen { get; private set; }

    /// <summary>Marks a development source on a local address; this build makes none.</summary>
    public bool IsLocalDiagnostic { get; }

    /// <summary>Whether the address expires within <see cref="RenewalMargin"/>.</summary>
    public bool RequiresRenewal(DateTimeOffset now) => RequiresRenewal(now, RenewalMargin);

    public bool RequiresRenewal(DateTimeOffset now, TimeSpan safetyMargin) =>
        UrlExpiresAtUtc - now <= (safetyMargin < TimeSpan.Zero ? TimeSpan.Zero : safetyMargin);

    internal ProgressivePlaybackSource WithPassthroughGreen(bool passthroughGreen)
    {
        if (passthroughGreen == PassthroughGreen)
        {
            return this;
        }

        var copy = (ProgressivePlaybackSource)MemberwiseClone();
        copy.PassthroughGreen = passthroughGreen;
        return copy;
    }
}
