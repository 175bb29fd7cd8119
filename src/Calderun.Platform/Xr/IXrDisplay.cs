namespace Calderun.Platform.Xr;

/// <summary>A stereo display and its refresh rate in hertz.</summary>
public interface IXrDisplay
{
    bool IsRunning { get; }

    float RefreshRate { get; }

    IReadOnlyList<float> SupportedRefreshRates { get; }

    /// <summary>True when the request was accepted; the rate follows some frames later.</summary>
    bool TryRequestRefreshRate(float rate);
}
