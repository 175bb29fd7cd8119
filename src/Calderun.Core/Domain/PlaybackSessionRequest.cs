namespace Calderun.Core.Domain;

/// <summary>Asks the back end for a playback session of one video under one catalogue snapshot.</summary>
public sealed class PlaybackSessionRequest
{
    public DeliveryMode preferredDeliveryMode;
    public StreamQuality? preferredStreamQuality;

    /// <summary>Empty accepts any variant.</summary>
    public string preferredVariantId = "";
    public ClientMediaCapabilities clientCapabilities = new();
    public string snapshotId = "";
    public int snapshotVersion;
    public string catalogVersion = "";
}

/// <summary>What this client is able to play.</summary>
public sealed class ClientMediaCapabilities
{
    public bool downloadSupported = true;
    public bool streamSupported;
    public bool vr180StreamSupported;
    public bool mobile4kStreamSupported;
    public bool presencePortalStreamSupported;
    public bool stereoPortalStreamSupported;
    public bool flatVideoStreamSupported;

    internal ClientMediaCapabilities Copy() => (ClientMediaCapabilities)MemberwiseClone();
}
