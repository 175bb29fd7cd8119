namespace Calderun.Core.Contracts;

/// <summary>The subtitle tracks that the content API delivers for one video of an experience.</summary>
public sealed class ExperienceSubtitleTracks(string? contentId, string? experienceId, IReadOnlyList<DeliveredSubtitleTrack>? tracks)
{
    public string ContentId { get; } = contentId ?? "";

    public string ExperienceId { get; } = experienceId ?? "";

    public IReadOnlyList<DeliveredSubtitleTrack> Tracks { get; } = tracks ?? [];
}

/// <summary>One subtitle track in one language.</summary>
public sealed class DeliveredSubtitleTrack(
    string? trackId,
    string? language,
    string? format,
    int version,
    string? videoUploadId,
    int applicableContentVersion,
    long timelineDurationMilliseconds,
    SubtitleDeliveryReference delivery)
{
    public string TrackId { get; } = trackId ?? "";

    public string Language { get; } = language ?? "";

    public string Format { get; } = format ?? "";

    public int Version { get; } = version;

    public string VideoUploadId { get; } = videoUploadId ?? "";

    public int ApplicableContentVersion { get; } = applicableContentVersion;

    public long TimelineDurationMilliseconds { get; } = timelineDurationMilliseconds;

    public SubtitleDeliveryReference Delivery { get; } = delivery ?? throw new ArgumentNullException(nameof(delivery));
}

/// <summary>Where a track's file is fetched, and the size and digest that it must have.</summary>
public sealed class SubtitleDeliveryReference(Uri temporaryUrl, DateTimeOffset expiresAtUtc, string? sha256, long sizeBytes)
{
    public Uri TemporaryUrl { get; } = temporaryUrl ?? throw new ArgumentNullException(nameof(temporaryUrl));

    public DateTimeOffset ExpiresAtUtc { get; } = expiresAtUtc;

    public string Sha256 { get; } = sha256 ?? "";

    public long SizeBytes { get; } = sizeBytes;
}
