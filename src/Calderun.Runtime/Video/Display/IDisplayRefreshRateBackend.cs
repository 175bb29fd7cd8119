using Calderun.Platform.Xr;

namespace Calderun.Runtime.Video.Display;

/// <summary>A display's refresh rates, in hertz.</summary>
public interface IDisplayRefreshRateBackend
{
    bool TryGetActual(out float rate);

    bool TryGetSupported(out IReadOnlyList<float> rates);

    /// <summary>True when the request was accepted, which is not yet when the rate is reached.</summary>
    bool TryRequest(float rate);
}

/// <summary>The refresh rates of the host's headset display, if it has one.</summary>
public sealed class EngineQuestDisplayRefreshRateBackend(EngineHost host) : IDisplayRefreshRateBackend
{
    private IXrDisplay? Display => host.Services.Find<IXrDisplay>();

    public bool TryGetActual(out float rate)
    {
        rate = Display?.RefreshRate ?? 0;
        return rate > 0;
    }

    public bool TryGetSupported(out IReadOnlyList<float> rates)
    {
        rates = Display?.SupportedRefreshRates ?? [];
        return Display is not null;
    }

    public bool TryRequest(float rate) => Display?.TryRequestRefreshRate(rate) ?? false;
}
