using Calderun.Engine.Rendering;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Video.Compositor;
using Calderun.Runtime.XrSession;

namespace Calderun.Scenes.Headset;

/// <summary>The tracking space with the viewer's head in it, the passthrough room, and the gate that says when tracking is sound.</summary>
public sealed class XrRig : Node
{
    public XrRig()
        : base("XR Origin")
    {
        var manager = new HeadsetManager();
        var passthrough = new PassthroughLayer();
        Add(new Node("Main Camera") { Camera });
        Add(new Node("Compositor") { manager, passthrough, Layers });
        Add(FocusGate);

        Layers.ConfigureForBuild(manager, passthrough);
        FocusGate.ConfigureForAuthoring(Camera);
    }

    public Camera Camera { get; } = new() { CullingMask = ~(1 << VovuriCompositorUiPolicy.HiddenCanvasLayer) };

    public Media3OvrSingleOwnerRuntime Layers { get; } = new();

    public OpenXrFocusRecoveryGate FocusGate { get; } = new();
}
