namespace Calderun.Platform.Phone;

/// <summary>What the phone's operating system says of the device and of the installed application.</summary>
public interface IPhoneSystem
{
    string PackageName { get; }

    string VersionName { get; }

    string Hardware { get; }

    IReadOnlyList<string> SupportedAbis { get; }

    int ApiLevel { get; }

    IReadOnlyList<MediaCodec> Codecs { get; }

    bool HasSystemFeature(string feature);
}

/// <summary>The names of the features that a phone may have.</summary>
public static class SystemFeatures
{
    public const string RearCamera = "android.hardware.camera";
    public const string Gyroscope = "android.hardware.sensor.gyroscope";
}

/// <summary>One entry of the phone's codec list, with the largest picture it takes.</summary>
public sealed record MediaCodec(string Name, IReadOnlyList<string> SupportedTypes, int MaxWidth, int MaxHeight, double MaxFrameRate)
{
    public const string Hevc = "video/hevc";

    public bool IsEncoder { get; init; }

    public bool IsHardwareAccelerated { get; init; }

    public bool Accepts(int width, int height, double frameRate) => width <= MaxWidth && height <= MaxHeight && frameRate <= MaxFrameRate;
}
