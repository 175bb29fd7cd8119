using Calderun.Engine.Scene;

namespace Calderun.Platform.Compositor;

/// <summary>Shows the viewer's room while it is enabled and the passthrough cameras run.</summary>
public sealed class PassthroughLayer : Component
{
    private ICompositor? compositor;
    private bool wasVisible;

    /// <summary>The room has come into view, for the first time or again.</summary>
    public event Action<PassthroughLayer>? Resumed;

    /// <summary>Raised for each frame in which the room was shown.</summary>
    public event Action? FrameReceived;

    public bool Hidden { get; set; }

    public LayerType Type { get; set; } = LayerType.Underlay;

    public int CompositionDepth { get; set; }

    /// <summary>The compositor layer that carries the room, on a child node; made when this is first enabled.</summary>
    public CompositorLayer? Proxy { get; private set; }

    protected override void OnEnable()
    {
        Proxy ??= Node.AddChild(new Node("Passthrough Proxy")).Add(new CompositorLayer { Shape = LayerShape.Passthrough });
        Proxy.Enabled = true;
        compositor = Host.Services.Find<ICompositor>();
        compositor?.PassthroughFrameReceived += OnFrameReceived;
    }

    protected override void OnLateUpdate()
    {
        (Proxy!.Hidden, Proxy.Type, Proxy.CompositionDepth) = (Hidden, Type, CompositionDepth);
        var resumed = Proxy.IsVisible && !wasVisible;
        wasVisible = Proxy.IsVisible;
        if (resumed)
        {
            Resumed?.Invoke(this);
        }
    }

    protected override void OnDisable()
    {
        compositor?.PassthroughFrameReceived -= OnFrameReceived;
        Proxy!.Enabled = false;
        wasVisible = false;
    }

    private void OnFrameReceived() => FrameReceived?.Invoke();
}
