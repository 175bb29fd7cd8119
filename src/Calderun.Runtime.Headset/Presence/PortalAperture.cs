/*
 * Turns a portal's settings into shader values for its window and its black key. ApplyAtRest
 * writes the full set, while Open rewrites only the window, so the key and opacity must already be
 * in place. Open starts from the settings each time and not from the material's current values, so
 * progress may run in either direction or jump.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;

namespace Calderun.Runtime.Headset.Presence;

/// <summary>Writes the portal's window and key into its material.</summary>
public static class PortalAperture
{
    public const string VideoTexture = "_PortalVideo";

    private static readonly Vector2 MiddleOfClip = new(0.5f);

    public static void ApplyAtRest(Material material, PortalPresentationSettings settings)
    {
        material.SetFloat("_MonoSource", settings.IsMono ? 1 : 0);
        material.SetFloat("_UseBlackKey", settings.useBlackKey ? 1 : 0);
        material.SetFloat("_KeyThreshold", settings.keyThreshold);
        material.SetFloat("_Feather", settings.feather);
        material.SetFloat("_Opacity", 1);
        SetWindow(material, CenterOf(settings), FieldOfViewOf(settings), settings.apertureFeather);
    }

    /// <summary>Moves the window toward the middle of the clip and widens it; a transition never makes it smaller.</summary>
    public static void Open(Material material, PortalPresentationSettings settings, TransitionDefinition transition, float progress)
    {
        progress = Scalar.Clamp01(progress);
        var atRest = FieldOfViewOf(settings);
        // The cap of 180 degrees is the full extent of the clip.
        var widest = Vector2.Min(new Vector2(transition.maximumHorizontalFov, transition.maximumVerticalFov), new Vector2(180));
        // With 60 degrees at rest and a maximum of 100, progress 0.5 gives 80. A maximum of 40
        // leaves the window at 60.
        SetWindow(
            material,
            Vector2.Lerp(CenterOf(settings), MiddleOfClip, progress),
            Vector2.Lerp(atRest, Vector2.Max(atRest, widest), progress),
            Scalar.Lerp(settings.apertureFeather, Math.Clamp(transition.coverageFeather, 0.001f, 0.5f), progress));
    }

    private static Vector2 CenterOf(PortalPresentationSettings settings) => new(settings.maskCenterU, settings.maskCenterV);

    private static Vector2 FieldOfViewOf(PortalPresentationSettings settings) => new(settings.horizontalFov, settings.verticalFov);

    private static void SetWindow(Material material, Vector2 center, Vector2 fieldOfView, float feather)
    {
        material.SetVector("_ApertureCenter", center);
        // Half the angle as a share of the clip's 180 degrees, hence 360: a 60 degree window
        // reaches about 0.167 to each side of its centre, and 180 degrees reaches 0.5, the whole
        // clip.
        material.SetVector("_ApertureHalfSize", fieldOfView / 360);
        material.SetFloat("_ApertureFeather", feather);
    }
}
