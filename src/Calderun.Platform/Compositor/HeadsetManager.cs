using Calderun.Engine.Scene;

namespace Calderun.Platform.Compositor;

/// <summary>The scene's hold on the headset runtime, through which the passthrough cameras are started and stopped.</summary>
public sealed class HeadsetManager : Component
{
    public bool IsPassthroughEnabled
    {
        get => Compositor?.IsPassthroughEnabled ?? false;
        set => Compositor?.IsPassthroughEnabled = value;
    }

    public bool IsPassthroughInitialized => Compositor?.IsPassthroughInitialized ?? false;

    private ICompositor? Compositor => Host.Services.Find<ICompositor>();
}
