using Calderun.Platform.Compositor;

namespace Calderun.Runtime.Headset.Video.Compositor.Panels;

/// <summary>Sets how finely the player panel's compositor layer is drawn.</summary>
public sealed class Media3VovuriPlayerUiClarity : Component
{
    private const int StandardLongEdge = 2048;

    public ICompositorPanel? PlayerUi { get; private set; }

    /// <summary>A larger, supersampled texture. This build leaves it off.</summary>
    public bool Enhanced { get; init; }

    public int TargetLongEdge => Enhanced ? VovuriCompositorUiPolicy.PlayerUiLongEdge : StandardLongEdge;

    public void ConfigureForBuild(ICompositorPanel? playerUi) => PlayerUi = playerUi;

    protected override void OnCreate()
    {
        PlayerUi?.OverlayCanvas?.ManualRedraw = false;
        PlayerUi?.OverlayCanvas?.MaxTextureSize = TargetLongEdge;
    }

    protected override void OnLateUpdate()
    {
        if (Enhanced)
        {
            PlayerUi?.OverlayCanvas?.Layer?.Filtering = LayerFiltering.EfficientSupersample;
        }
    }
}
