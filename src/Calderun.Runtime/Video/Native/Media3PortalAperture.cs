/*
 * Hides the scene's mesh renderer while a native player supplies the picture. For a portal,
 * TakeOverRenderer keeps the renderer's material and creates a mask material, and Sync copies the
 * window and key values of a source material into followed and sends the resulting Mask to the
 * player. Sync does nothing before the takeover or after RestoreRenderer, because it needs the
 * mask material. Configure sends the same Mask when it sets up the player's surface.
 */
using System.Globalization;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Platform.Video;

namespace Calderun.Runtime.Video.Native;

/// <summary>
/// Takes the place of the scene's own video renderer while a native session presents: it switches the renderer off and,
/// for a portal, mirrors the window and key of the portal's material for the native player to cut.
/// </summary>
internal sealed class Media3PortalAperture(EngineHost host, MeshRenderer renderer, bool isPortal)
{
    private const string MaskShader = "Calderun/PortalCompositorUnderlayMask";

    /// <summary>
    /// These go to the mask material, which is never assigned to the renderer; the player receives
    /// its values through PortalMask.
    /// </summary>
    private static readonly string[] RecordedProperties = ["_ApertureCenter", "_ApertureHalfSize", "_Opacity"];

    private Media3PortalApertureMode mode = Media3PortalApertureMode.Feather;
    private PortalMask followed = PortalMask.Default;
    private Material? originalMaterial;
    private Material? maskMaterial;

    /// <summary>
    /// Hard mode replaces only the edge width, with 0.0001, and leaves followed holding the
    /// material's own width.
    /// </summary>
    private PortalMask Mask =>
        mode == Media3PortalApertureMode.Hard ? followed with { ApertureFeather = Media3PresentationPolicy.HardEdgeFeather } : followed;

    public void TakeOverRenderer(IMedia3Player? player)
    {
        if (isPortal)
        {
            // A repeated takeover keeps the first material, the one that RestoreRenderer must put
            // back. A missing shader throws before HideRenderer is reached, so this call does not
            // switch the renderer off.
            originalMaterial ??= renderer.Material;
            maskMaterial ??= new Material(
                host.FindShader(MaskShader) ?? throw Media3Failure.Create("MEDIA3_PORTAL_MASK_SHADER_MISSING"),
                "QORV Media3 Portal Underlay Mask");
            mode = Media3ExperimentSettings.PortalApertureMode;
            Sync(originalMaterial, player);
        }

        HideRenderer();
    }

    public void HideRenderer() => renderer.Enabled = false;

    public void RestoreRenderer()
    {
        // Outside a portal no material was kept, so the renderer's own is assigned again.
        renderer.Material = originalMaterial ?? renderer.Material;
        renderer.Enabled = true;
        (originalMaterial, maskMaterial) = (null, null);
    }

    public void Sync(Material? source, IMedia3Player? player)
    {
        if (source is null || maskMaterial is null)
        {
            return;
        }

        foreach (var name in RecordedProperties.Where(source.HasProperty))
        {
            maskMaterial.SetVector(name, source.GetVector(name));
        }

        // Mask is computed from followed, so followed must be updated before the two lines that
        // use Mask.
        followed = Read(source, followed);
        maskMaterial.SetFloat("_ApertureFeather", Mask.ApertureFeather);
        player?.UpdatePortalMask(Mask);
    }

    public void Configure(IMedia3Player player, MediaDefinition media, bool passthroughGreen)
    {
        var cutsAperture = isPortal && mode != Media3PortalApertureMode.Off;
        player.ConfigureGreenScreen(passthroughGreen, cutsAperture);
        player.ConfigurePortalSurface(
            passthroughGreen || cutsAperture, Media3VideoLayer.SurfaceSize(media.width), Media3VideoLayer.SurfaceSize(media.height), Mask);
    }

    public void LogFirstFrame(Media3Snapshot snapshot, int layerId)
    {
        if (maskMaterial is not null)
        {
            // Four decimals are just enough to show the hard edge: 0.0001 would read 0.000 with
            // three.
            var feather = maskMaterial.GetFloat("_ApertureFeather").ToString("F4", CultureInfo.InvariantCulture);
            host.Log.Info($"QORV_MEDIA3_OVR_PORTAL_APERTURE mode={mode.ToString().ToUpperInvariant()} "
                + $"surface_first_frame={snapshot.surfaceFirstFrame.Lower} layer_id={layerId} "
                + $"mask_enabled=false aperture_owner=android_gpu_surface_alpha feather={feather} "
                + $"premultiplied=true cpu_copy=false surface_generation={snapshot.generation} result=REAL_DECODED_FRAME");
        }
    }

    private static PortalMask Read(Material source, PortalMask current)
    {
        // A property that the material lacks keeps the value read last, or at first that of
        // PortalMask.Default.
        float Number(string name, float fallback) => source.HasProperty(name) ? source.GetFloat(name) : fallback;
        Vector2 Pair(string name, Vector2 fallback) => source.HasProperty(name) ? source.GetVector(name).AsVector2() : fallback;

        return new PortalMask(
            Pair("_ApertureCenter", current.Center),
            Pair("_ApertureHalfSize", current.HalfSize),
            Number("_ApertureFeather", current.ApertureFeather),
            Number("_Opacity", current.Opacity),
            Number("_UseBlackKey", current.UseBlackKey),
            Number("_KeyThreshold", current.KeyThreshold),
            Number("_Feather", current.KeyFeather));
    }
}
