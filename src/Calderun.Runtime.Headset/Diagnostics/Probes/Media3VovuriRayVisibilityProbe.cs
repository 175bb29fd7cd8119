/*
 * Reports for each pointer source the first condition that explains whether its ray can be seen,
 * together with the state behind that verdict. OnUpdate probes the router's sources periodically
 * while a story plays, and ProbeSource can also be called directly with another reason.
 * ResolveVisibility picks the verdict, and the Describe overloads turn source, camera, line and
 * layers into key=value text. The probe only reads the scene; its one piece of changing state is
 * the time of the next periodic run.
 */
using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Input.Pointers;
using Calderun.Runtime.Headset.Ui.Player.Capture;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Diagnostics.Probes;

/// <summary>Explains, every two seconds of a story, why each pointer's ray can or cannot be seen.</summary>
public sealed class Media3VovuriRayVisibilityProbe(
    CalderunBootstrap bootstrap,
    QorvInteractionRouter router,
    PersonActiveInteractionCoordinator interactionCoordinator,
    OpenXrFocusRecoveryGate focusGate,
    Camera eyeCamera) : Component
{
    private const double PeriodicSeconds = 2;
    private const float ShortestLineMeters = 0.001f;

    private double nextPeriodicAt;

    public void ProbeSource(QorvPointerSource source, string reason)
    {
        // Searched afresh on each call, so layers added or removed since the last probe are taken
        // into account.
        var layers = Host.Scene.GetAllInChildren<CompositorLayer>();
        var vr180 = layers.Find(layer => IsVideo(layer, "VR180"));
        var player = Host.Scene.GetInChildren<Media3OvrPlayerUiLayer>();
        // The player's quad is recognised by its traits: quad shape, composition depth 0 and no
        // external surface. Changing any of these on the layer would make the log show player_ui
        // as absent.
        var quad = layers.Find(layer => layer is { Shape: LayerShape.Quad, CompositionDepth: 0, IsExternalSurface: false });
        Host.Log.Info($"QORV_MEDIA3_VOVURI_RAY reason={LogWord.Of(reason)} visibility={ResolveVisibility(source, vr180)} {Describe(source)} "
            + $"active_pointer={LogWord.Of(router.ActiveSourceId)} interaction_gate={interactionCoordinator.LastInputAvailable.Lower} "
            + $"focus_interaction={focusGate.InteractionEnabled.Lower} {Describe(eyeCamera)} {Describe(source.LineVisual?.Line)} "
            + $"player_raycast={(player is { RaycastEnabled: true }).Lower} focus_epoch={focusGate.FocusEpoch} "
            + $"openxr={focusGate.SessionState} "
            + $"vr180=[{Describe(vr180)}] portal=[{Describe(layers.Find(layer => IsVideo(layer, "Portal")))}] player_ui=[{Describe(quad)}] "
            + $"passthrough=[{Describe(layers.Find(layer => layer.Shape == LayerShape.Passthrough))}]");
    }

    protected override void OnUpdate()
    {
        // The deadline starts at 0 and is not moved outside a story, so entering one after a
        // longer pause probes at once.
        if (bootstrap.State == AppState.StoryPlaying && Host.Time.RealTime >= nextPeriodicAt)
        {
            // Set once before the loop, so all sources are probed in the same update and share one
            // deadline.
            nextPeriodicAt = Host.Time.RealTime + PeriodicSeconds;
            foreach (var source in router.PointerSources)
            {
                ProbeSource(source, "periodic");
            }
        }
    }

    /// <summary>
    /// The first matching arm wins, so the order runs from the source itself through its line to
    /// the layers. An untracked controller that also lacks a line visual is reported as
    /// "controller-untracked". The null arms must stay ahead of the arms that use LineVisual.Line
    /// and vr180.Type. The last arm covers any submitted layer whose type is not Overlay.
    /// </summary>
    private static string ResolveVisibility(QorvPointerSource source, CompositorLayer? vr180) => source switch
    {
        { Node.ActiveInHierarchy: false } => "ray-game-object-inactive",
        { SystemAvailable: false } => "interaction-gate-closed",
        { IsActionMapEnabled: false } => "action-map-disabled",
        { IsTracked: false } => "controller-untracked",
        { InteractionActive: false } => "inactive-pointer-source",
        { LineVisual: null } => "line-visual-missing",
        { LineVisual.Enabled: false } => "line-visual-disabled",
        { LineVisual.Line.Enabled: false } => "line-renderer-disabled",
        _ when !HasValidEnds(source.LineVisual.Line) => "line-endpoints-invalid",
        _ when vr180 is not { IsSubmitted: true } => "no-visible-vr180-layer",
        _ when vr180.Type == LayerType.Overlay => "eye-buffer-occluded-by-vr180-overlay",
        _ => "eye-buffer-ray-in-front-of-vr180-underlay",
    };

    /// <summary>
    /// Relies on the layer's node name containing the given word in any letter case, so renaming
    /// the node hides the layer from this probe.
    /// </summary>
    private static bool IsVideo(CompositorLayer layer, string name) =>
        layer.IsExternalSurface && layer.Node.Name.Contains(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A length of exactly 0.001 passes and 0.0005 does not. Infinite distances fail the upper
    /// bound, and NaN fails both comparisons, so broken endpoints count as invalid.
    /// </summary>
    private static bool HasValidEnds(LineRenderer line) =>
        Vector3.Distance(line.Start, line.End) is >= ShortestLineMeters and < float.PositiveInfinity;

    private static string Describe(QorvPointerSource source) =>
        $"source={LogWord.Of(source.SourceId)} object_active={source.Node.ActiveInHierarchy.Lower} tracked={source.IsTracked.Lower} "
        + $"interaction_active={source.InteractionActive.Lower} system_available={source.SystemAvailable.Lower} "
        + $"map_enabled={source.IsActionMapEnabled.Lower} map_epoch={source.ActionMapEnableEpoch} ray_layer={source.Node.Layer} "
        + $"ui_interaction={(source.RayInteractor is { EnableUiInteraction: true }).Lower} "
        + $"line_visual_enabled={(source.LineVisual is { Enabled: true }).Lower}";

    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the device's culture, so an alpha of
    /// one half prints as 0.50.
    /// </summary>
    private static string Describe(Camera camera) => FormattableString.Invariant(
        $"culling_mask={camera.CullingMask} clear_flags={camera.ClearMode} background_alpha={camera.BackgroundColor.A:F2}");

    /// <summary>
    /// Without a line only line_present is written, so a reader of the log must not expect the
    /// other line keys.
    /// </summary>
    private static string Describe(LineRenderer? line) => line is null
        ? "line_present=false"
        : $"line_present=true line_enabled={line.Enabled.Lower} material={LogWord.Of(line.Material?.Name)} "
            + $"shader={LogWord.Of(line.Material?.Shader.Name)} "
            + FormattableString.Invariant(
                $"line_valid={HasValidEnds(line).Lower} line_distance={Vector3.Distance(line.Start, line.End):F3}");

    /// <summary>
    /// Uses commas between its pairs because the caller wraps each layer in brackets within a line
    /// separated by spaces.
    /// </summary>
    private static string Describe(CompositorLayer? layer) => layer is null
        ? "present=false"
        : $"present=true,id={layer.LayerId},type={layer.Type},shape={layer.Shape},depth={layer.CompositionDepth},"
            + $"hidden={layer.Hidden.Lower},submitted={layer.IsVisible.Lower}";
}
