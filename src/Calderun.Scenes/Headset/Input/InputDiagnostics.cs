/*
 * Attaches the diagnostic components to one node and hands them the live bootstrap, home, input
 * and focus gate. The scene must already have its Input, because the router's pointer sources are
 * read here.
 */
using Calderun.Runtime.Headset.Diagnostics.Probes;
using Calderun.Runtime.Headset.Input;

namespace Calderun.Scenes.Headset.Input;

/// <summary>The probes and audits of input and layout. They are wired but switched off; enabling one starts it.</summary>
public sealed class InputDiagnostics : Node
{
    public InputDiagnostics(HeadsetScene scene)
        : base("Diagnostics")
    {
        var (bootstrap, home, input, gate) = (scene.Bootstrap, scene.Home, scene.Input, scene.Rig.FocusGate);
        // Enabled is cleared in the initialiser, before Add, so the component is already off when
        // it joins the node.
        Add(new ControllerResumeLifecycleAudit { Enabled = false })
            .ConfigureForAuthoring(gate, input.Router.PointerSources, input.ViewAdjustment);
        Add(new Media3OvrInputProbe { Enabled = false });
        Add(new Media3VovuriRayVisibilityProbe(bootstrap, input.Router, input.Coordinator, gate, scene.Rig.Camera) { Enabled = false });
        Add(new Phase05B2RuntimeAudit(bootstrap, home.Visibility, home.Navigation.Layout, input.Router, gate) { Enabled = false });
        Add(new DevelopmentControllerFallback(bootstrap) { Enabled = false });
    }
}
