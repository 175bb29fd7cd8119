namespace Calderun.Core.Domain;

/// <summary>The back end's answer to a <see cref="PlaybackSessionRequest"/>.</summary>
public sealed class PlaybackSession
{
    public string sessionId = "";
    public string mediaId = "";
    public DeliveryMode selectedDeliveryMode;
    public StreamQuality? requestedStreamQuality;
    public StreamQuality? selectedStreamQuality;
    public string expiresAtUtc = "";
    public string snapshotId = "";
    public int snapshotVersion;
    public string catalogVersion = "";
    public EntitlementSummary entitlement = new();
    public PlaybackManifest manifest = new();
}

/// <summary>Whether, and until when, the account may play a video.</summary>
public sealed class EntitlementSummary
{
    public bool granted;
    public string reasonCode = "";
    public string? validUntilUtc;
}
