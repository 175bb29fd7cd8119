namespace Calderun.Core.Contracts;

/// <summary>The permission to play one media item for a while.</summary>
public sealed class BackendPlaybackSessionDto
{
    public string sessionId = "";
    public string mediaId = "";
    public string selectedDeliveryMode = "";
    public string requestedStreamQuality = "";
    public string selectedStreamQuality = "";
    public string expiresAtUtc = "";
    public string snapshotId = "";
    public int snapshotVersion;
    public string catalogVersion = "";
    public BackendEntitlementSummaryDto entitlement = new();
    public BackendPlaybackManifestDto manifest = new();
}

/// <summary>Why the viewer may play.</summary>
public sealed class BackendEntitlementSummaryDto
{
    public bool granted;
    public string reasonCode = "";
    public string? validUntilUtc;
}

/// <summary>The answer to the creation of a playback session.</summary>
public sealed class BackendPlaybackSessionResponseDto
{
    public BackendPlaybackSessionDto playbackSession = new();
}
