using Calderun.Platform.Phone;

namespace Calderun.Desktop.Phone;

/// <summary>The description of a recent phone, with a rear camera, a gyroscope and an HEVC decoder.</summary>
public sealed class SimulatedPhoneSystem : IPhoneSystem
{
    public string PackageName => "test.calderun.mobile";

    public string VersionName => "1.0.0";

    public string Hardware { get; set; } = "desktop";

    public IReadOnlyList<string> SupportedAbis { get; set; } = ["arm64-v8a"];

    public int ApiLevel { get; set; } = 34;

    public IReadOnlyList<MediaCodec> Codecs { get; set; } =
        [new("libmpv.hevc.decoder", [MediaCodec.Hevc], 8192, 4096, 120) { IsHardwareAccelerated = true }];

    public HashSet<string> Features { get; } = [SystemFeatures.RearCamera, SystemFeatures.Gyroscope];

    public bool HasSystemFeature(string feature) => Features.Contains(feature);
}
