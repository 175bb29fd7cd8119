namespace Calderun.Core.Contracts;

/// <summary>The first document of a load: who the server is, what it allows and which snapshot is active.</summary>
public sealed class BackendBootstrapResponseDto : BackendSnapshotDocument
{
    public string contractVersion = "";
    public BackendProductProfileDto profile = new();
    public BackendFeatureFlagsDto featureFlags = new();
    public bool catalogReady;
}

/// <summary>The deployment that answers.</summary>
public sealed class BackendProductProfileDto
{
    public string deployment = "";
    public string apiBaseUrl = "";
    public string productId = "";
    public string tenantId = "";
    public string contractVersion = "";
}

/// <summary>The features that the server has switched on.</summary>
public sealed class BackendFeatureFlagsDto
{
    public bool downloadEnabled;
    public bool streamEnabled;
    public bool vr180StreamEnabled;
    public bool presencePortalStreamEnabled;
    public bool stereoPortalStreamEnabled;
    public bool flatVideoStreamEnabled;
    public bool immersiveStreamingPermissionEnabled;
    public bool auth0Enabled;
    public bool paymentEnabled;
}
