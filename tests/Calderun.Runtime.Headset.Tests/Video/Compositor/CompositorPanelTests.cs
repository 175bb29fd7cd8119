/*
 * Covers the panels that can be drawn as compositor layers: when they are submitted, when they
 * take rays and how their textures are sized. Show starts a simulated headset, configures the
 * shared layer for one kind of panel and adds it under a fading group; a test then steps the host
 * and reads the layer's state. The incomplete-panel test builds its own nodes and runtime instead.
 * The theories at the end call the pure policy functions and use no scene.
 */
using System.Numerics;
using Calderun.Desktop.Headset;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Video.Native;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Video.Compositor;

public sealed class CompositorPanelTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CanvasGroup group = new();
    private readonly Image picture = new(Color.White);
    private readonly Media3VovuriCompositorPanelLayer layer = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_browse_panel_takes_rays_only_while_its_layer_is_shown_and_is_redrawn_only_when_it_changes()
    {
        Show(VovuriCompositorPanelKind.CatalogBrowse);
        for (var frame = 0; frame < 10 && !layer.RaycastEnabled; frame++)
        {
            host.Step();
            // Rays must not be accepted before the compositor has confirmed the layer, or the user
            // could press a panel that is not yet visible.
            Assert.True(layer.SubmissionConfirmed || !layer.RaycastEnabled);
        }

        Assert.True(layer.RaycastEnabled);
        Assert.Equal((5, 3), (layer.Node.Layer, layer.OverlayCanvas!.Layer!.CompositionDepth));

        // The first steps let the drawing settle. Thirty idle frames then add no capture and one
        // change of colour adds exactly one.
        host.Step(3);
        var captures = layer.CaptureUpdateCount;
        host.Step(30);
        picture.Color = Color.Black;
        host.Step(30);
        Assert.Equal(captures + 1, layer.CaptureUpdateCount);

        layer.SetPresentationSuppressed(true);
        host.Step(3);
        Assert.False(layer.SubmissionConfirmed || layer.RaycastEnabled || layer.ImposterVisible);

        // Resuming must continue the same presentation, so the generation read while suppressed
        // still holds afterwards.
        var generation = layer.PresentationGeneration;
        layer.SetPresentationSuppressed(false);
        host.Step(4);
        Assert.True(layer.SubmissionConfirmed && layer.RaycastEnabled);
        Assert.Equal(generation, layer.PresentationGeneration);

        // The alpha belongs to the parent's group, so fading an ancestor has to withdraw the layer
        // and its rays within one step.
        group.Alpha = 0;
        host.Step();
        Assert.False(layer.SubmissionConfirmed || layer.RaycastEnabled);
    }

    /// <summary>
    /// An alpha of 0.001 counts as invisible and refuses rays, just as a group that is not
    /// interactable does.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0.001f, true, false)]
    [InlineData(1, false, false)]
    public void Any_other_panel_stays_in_the_eye_buffer_and_takes_rays_while_it_can_be_used(float alpha, bool interactable, bool expected)
    {
        Show(VovuriCompositorPanelKind.Person);
        (group.Alpha, group.Interactable) = (alpha, interactable);
        host.Step(5);

        Assert.Equal(expected, layer.RaycastEnabled);
        Assert.False(layer.SubmissionConfirmed || layer.OverlayCanvas!.Enabled);
        Assert.Equal(0, layer.Node.Layer);
    }

    [Fact]
    public void After_falling_back_the_recovery_panel_takes_rays_once_it_has_been_drawn()
    {
        Show(VovuriCompositorPanelKind.StartupRecovery);

        // The panel has entered the scene but no step has drawn it, so the first call leaves rays
        // off. The call may be repeated, and succeeds after one step.
        layer.ForceEyeBufferFallback();
        Assert.False(layer.RaycastEnabled);
        host.Step();
        layer.ForceEyeBufferFallback();
        Assert.True(layer.RaycastEnabled);
    }

    [Fact]
    public void An_incomplete_panel_is_reported_and_the_others_carry_on()
    {
        // The partial panel lacks an OverlayCanvas. It is logged and dropped, while the complete
        // modal is still set up and starts suppressed.
        var whole = new RectNode("Whole") { new Canvas(), new OverlayCanvas(), new GraphicRaycaster() };
        var partial = new RectNode("Partial") { new Canvas(), new GraphicRaycaster() };
        var runtime = new Media3VovuriCompositorUiRuntime();
        runtime.ConfigureForBuild(experience: partial, person: null, navigation: null, modal: whole, identitySource: null);
        host.Scene.Add(new Node("Panels") { whole, partial, runtime });
        host.Step();

        Assert.Contains(host.LogLines, line => line.EndsWith(
            "panel=Experience result=missing-official-helper canvas=true overlay_canvas=false raycaster=true", StringComparison.Ordinal));
        Assert.Contains("QORV_MEDIA3_VOVURI_UI_PANEL_RECOVERY panel=Person result=missing-authored-panel", host.LogLines);
        Assert.Null(runtime.Experience);
        Assert.True(runtime.Modal is { PanelKind: VovuriCompositorPanelKind.Modal, PresentationSuppressed: true });
    }

    /// <summary>
    /// A plain 3:2 shape would be 1536 by 1024; the border makes it 1026. A negative height counts
    /// by its size, and a long edge of 1537 goes up to 2048. A long edge of 0 gives 1536, and sides
    /// below one unit come out square.
    /// </summary>
    [Theory]
    [InlineData(1200, 800, 1536, 1536, 1026)]
    [InlineData(800, -1200, 1537, 1368, 2048)]
    [InlineData(0.5f, 0.3f, 0, 1536, 1536)]
    public void A_texture_keeps_its_panels_shape_inside_a_border(float width, float height, int longEdge, int pixelsWide, int pixelsHigh) =>
        Assert.Equal(new(pixelsWide, pixelsHigh), VovuriCompositorUiPolicy.CalculateTextureSize(new Vector2(width, height), longEdge));

    /// <summary>
    /// The capture reaches equally far both ways: content from -30 to 20 needs 2 × 30 = 60, plus 4
    /// on each side is 68. Negative padding counts as 0, and 60.2 is rounded up to the even 62.
    /// </summary>
    [Theory]
    [InlineData(4, 68, 18)]
    [InlineData(-4, 60, 10)]
    [InlineData(0.1f, 62, 12)]
    public void A_capture_is_centred_and_even(float padding, float width, float height) =>
        Assert.Equal(
            new(width, height), VovuriCompositorUiPolicy.ResolveCenteredCaptureSize(new(10, 10), new(-30, -5), new(20, 5), padding));

    /// <summary>
    /// The mode alone does not decide: Expensive gives the person panel the efficient filter, while
    /// Efficient gives the modal the expensive one.
    /// </summary>
    [Theory]
    [InlineData(VovuriUiFilteringMode.Expensive, VovuriCompositorPanelKind.Person, true, false)]
    [InlineData(VovuriUiFilteringMode.Expensive, VovuriCompositorPanelKind.Experience, false, true)]
    [InlineData(VovuriUiFilteringMode.Efficient, VovuriCompositorPanelKind.Modal, false, true)]
    [InlineData(VovuriUiFilteringMode.Off, VovuriCompositorPanelKind.Modal, false, false)]
    public void Filtering_depends_on_the_panel(
        VovuriUiFilteringMode mode, VovuriCompositorPanelKind kind, bool efficient, bool expensive) =>
        Assert.Equal(new(false, efficient, expensive), VovuriCompositorUiPolicy.ResolveFilter(mode, kind));

    /// <summary>
    /// Six layers pass when one of them is a pointer's and fail when none is. Two pointers are
    /// refused even at five layers, and so is a total below the UI count.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 1, true)]
    [InlineData(4, 6, 0, false)]
    [InlineData(3, 5, 2, false)]
    [InlineData(1, 0, 0, false)]
    public void One_pointer_layer_is_free(int ui, int total, int pointers, bool expected) =>
        Assert.Equal(expected, VovuriCompositorUiPolicy.IsWithinLayerBudget(ui, total, pointers));

    /// <summary>
    /// The headset and camera run for six steps before the panel exists, and the layer is
    /// configured before it enters the scene.
    /// </summary>
    private void Show(VovuriCompositorPanelKind kind)
    {
        _ = new SimulatedHeadset(host);
        host.Scene.Add(new Node("Rig") { new Node("Head") { new Camera() } });
        host.Step(6);
        layer.ConfigureForBuild(kind, null, null, null, 0, null);
        host.Scene.Add(new Node("Fader")
        {
            group,
            new RectNode("Panel", Place.Size(2, 1)) { new Canvas(), new OverlayCanvas(), new GraphicRaycaster(), picture, layer },
        });
    }
}
