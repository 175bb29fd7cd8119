namespace Calderun.Core.Domain;

/// <summary>Which deployment of the back end answered.</summary>
public enum BackendDeployment
{
    LocalMock,
    Overseas,
    China,
}

/// <summary>The wire names of <see cref="BackendDeployment"/>.</summary>
public static class BackendDeploymentNames
{
    public const string LocalMock = "LOCAL_MOCK";
    public const string Overseas = "OVERSEAS";
    public const string China = "CHINA";
}

/// <summary>How a video reaches the device.</summary>
public enum DeliveryMode
{
    Download,
    Stream,
}

/// <summary>The wire names of <see cref="DeliveryMode"/>.</summary>
public static class DeliveryModeNames
{
    public const string Download = "DOWNLOAD";
    public const string Stream = "STREAM";
}

/// <summary>The kind of picture a remote video holds.</summary>
public enum RemoteMediaContentType
{
    Vr180,
    StereoPortal,
    FlatVideo,
}

/// <summary>The wire names of <see cref="RemoteMediaContentType"/>.</summary>
public static class RemoteMediaContentTypes
{
    public const string Vr180 = "VR180";
    public const string StereoPortal = "STEREO_PORTAL";
    public const string FlatVideo = "FLAT_VIDEO";
}

/// <summary>The rendition of a stream; <see cref="Auto"/> leaves the choice to the back end.</summary>
public enum StreamQuality
{
    Auto,
    High,
    Fallback,
    Mobile4K,
}

/// <summary>The wire names of <see cref="StreamQuality"/>.</summary>
public static class StreamQualityNames
{
    public const string Auto = "AUTO";
    public const string High = "HIGH";
    public const string Fallback = "FALLBACK";
    public const string Mobile4K = "MOBILE_4K";
}
