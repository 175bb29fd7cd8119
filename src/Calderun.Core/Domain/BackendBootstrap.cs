namespace Calderun.Core.Domain;

/// <summary>The back end's first answer: who it is, what it allows and which catalogue snapshot is current.</summary>
public sealed class BackendBootstrap
{
    public string contractVersion = "";
    public BackendProductProfile profile = new();
    public BackendFeatureFlags featureFlags = new();
    public bool catalogReady;
    public string catalogVersion = "";
    public string snapshotId = "";
    public int snapshotVersion;
    public string snapshotSha256 = "";
}

/// <summary>The deployment, product and tenant that a back end serves.</summary>
public sealed class BackendProductProfile
{
    public BackendDeployment deployment;
    public string apiBaseUrl = "";
    public string productId = "";
    public string tenantId = "";
    public string contractVersion = "";
}

/// <summary>The switches that the back end sets for its clients.</summary>
public sealed class BackendFeatureFlags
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

    internal BackendFeatureFlags Copy() => (BackendFeatureFlags)MemberwiseClone();
}
