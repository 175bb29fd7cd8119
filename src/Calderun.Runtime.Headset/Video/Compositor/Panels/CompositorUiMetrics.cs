/*
 * Gathers the submitted compositor layers and the five panels of the UI runtime into one log line,
 * and judges the layer counts against the policy's budget. The two `Describe` overloads and
 * `PurposeOf` turn panels and layers into compact fields. It only reads state, so calling it does
 * not alter what is presented.
 */
using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Input.Cursor;
using Calderun.Runtime.Ui.Overview;
using Calderun.Runtime.Video.Compositor;
using Calderun.Runtime.Video.Native;

namespace Calderun.Runtime.Headset.Video.Compositor.Panels;

/// <summary>A diagnostic line on what the compositor shows and what that costs. Nothing in this build schedules it.</summary>
public static class CompositorUiMetrics
{
    /// <summary>Logs the line, as a warning when there are more layers than the budget allows.</summary>
    public static void LogMetrics(this Media3VovuriCompositorUiRuntime runtime)
    {
        var host = runtime.Host;
        // The order is fixed and absent panels stay in the list, so each bracket in the log keeps
        // its position and a lost panel reads "[missing]".
        Media3VovuriCompositorPanelLayer?[] panels =
            [runtime.Experience, runtime.Person, runtime.Navigation, runtime.Modal, runtime.Browse];
        // Layers that exist but are not submitted are left out of all the counts below.
        var layers = host.Scene.GetAllInChildren<CompositorLayer>().FindAll(layer => layer.IsSubmitted);
        var uiLayers = layers.Count(layer => !layer.IsExternalSurface && layer.Shape != LayerShape.Passthrough);
        var pointerLayers = layers.Count(Media3VovuriUiRay.IsPointerOverlay);

        // While no video shows, the browse panel takes the video's place in the budget.
        var exempt = runtime.Browse is { SubmissionConfirmed: true } && !layers.Exists(layer => layer.IsExternalSurface) ? 1 : 0;
        // Only the UI count gets the exemption: with five UI layers, a submitted browse panel and
        // no video, four are judged but the log still says `active_ui_layers=5`. The total is
        // passed undiminished.
        var withinBudget = VovuriCompositorUiPolicy.IsWithinLayerBudget(uiLayers - exempt, layers.Count, pointerLayers);
        // Keeps a zero delta, as on a paused frame, from dividing by zero. At 0.02 s the line
        // reads fps=50.0 and app_ms=20.00.
        var frameSeconds = Math.Max(host.Time.DeltaTime, float.Epsilon);
        PersonOverviewTypography.GetSharedAtlasMetrics(host, out var atlasCount, out var atlasBytes);
        Action<string> log = withinBudget ? host.Log.Info : host.Log.Warning;
        // The two fractional values are formatted invariantly, so the decimal point does not
        // change with the device language. Passing false to `GetTotalMemory` reads the heap size
        // without waiting for a collection.
        log($"QORV_MEDIA3_VOVURI_UI_METRICS mode={Media3ExperimentSettings.VovuriHomeUiPresentation} "
            + $"long_edge={Media3ExperimentSettings.VovuriHomeUiLongEdge} filter={Media3ExperimentSettings.VovuriHomeUiFiltering} "
            + FormattableString.Invariant($"fps={1 / frameSeconds:F1} app_ms={frameSeconds * 1000:F2} ")
            + $"active_ui_layers={uiLayers} active_total_layers={layers.Count} pointer_layers={pointerLayers} max_pointer_layers=1 "
            + $"layer_budget_ok={withinBudget.Lower} rt_bytes={panels.Sum(panel => panel?.TextureBytes ?? 0)} "
            + $"atlas_count={atlasCount} atlas_bytes={atlasBytes} allocated_bytes={GC.GetTotalMemory(false)} "
            + $"panels={string.Concat(panels.Select(panel => $"[{Describe(panel)}]"))} "
            + $"layers={string.Join(',', layers.OrderBy(layer => layer.CompositionDepth).Select(Describe))}");
    }

    private static string Describe(Media3VovuriCompositorPanelLayer? panel) => panel is null
        ? "missing"
        : $"name={panel.Node.Name},enabled={panel.Enabled.Lower},active={panel.Node.ActiveInHierarchy.Lower},"
            + $"canvas={(panel.ProductCanvas is { Enabled: true }).Lower},"
            + $"overlay_canvas={(panel.OverlayCanvas is { Enabled: true }).Lower},"
            + $"requested={panel.CompositorRequested.Lower},pixels={panel.PixelContentConfirmed.Lower},"
            + $"submitted={panel.SubmissionConfirmed.Lower},priority={panel.CanvasPriority.Lower},imposter={panel.ImposterVisible.Lower},"
            + $"raycast={panel.RaycastEnabled.Lower},generations={panel.PresentationGeneration}/{panel.TextureGeneration},"
            + $"bytes={panel.TextureBytes},capture_active={panel.CaptureActive.Lower},capture_updates={panel.CaptureUpdateCount}";

    private static string Describe(CompositorLayer layer) =>
        $"{PurposeOf(layer)}:{layer.LayerId}:{layer.Type}:{layer.Shape}:{layer.CompositionDepth}";

    /// <summary>
    /// The first match wins. Pointer overlays are tested first, as they would otherwise fall
    /// through to the last arm, where a layer without a panel component on its node is reported as
    /// "PlayerUi".
    /// </summary>
    private static string PurposeOf(CompositorLayer layer) =>
        Media3VovuriUiRay.IsPointerOverlay(layer) ? "UiRay"
        : layer.Shape == LayerShape.Passthrough ? "Passthrough"
        : layer.IsExternalSurface ? layer.VideoPurpose.ToString()
        : layer.Node.Get<Media3VovuriCompositorPanelLayer>()?.PanelKind.ToString() ?? "PlayerUi";
}
