/*
 * Holds the settings for cutting and keying a picture, and carries them into a shader material for
 * a surface. Setting a property alters no surface by itself: ApplyTo must follow, and must be
 * called again for a new surface.
 */
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Platform.Compositor;
using Calderun.Platform.Video;

namespace Calderun.Desktop.Video.Native;

/// <summary>The native player's pass over its frames: it cuts the aperture and keys out a black or green background.</summary>
internal sealed class PortalPass
{
    private static readonly Shader Shader = new("Native portal pass", PortalMask.Glsl + """
        uniform sampler2D _MainTex;
        uniform float _UseAperture = 0.0;

        vec4 shade() {
            vec4 color = keyed(_MainTex, uv);
            return (_UseAperture > 0.5 ? inPortal(color, pictureUv) : color) * vec4(1.0, 1.0, 1.0, _Opacity);
        }
        """);

    private readonly Material material = new(Shader);

    public bool IsEnabled { get; set; }

    public bool CutsAperture { get; set; }

    public bool KeysGreen { get; set; }

    public PortalMask Mask { get; set; } = PortalMask.Default;

    public void ApplyTo(ExternalSurface? surface)
    {
        if (surface is null)
        {
            return;
        }

        material.SetFloat("_UseAperture", CutsAperture ? 1 : 0);
        material.SetFloat("_UseGreenKey", KeysGreen ? 1 : 0);
        material.SetVector("_ApertureCenter", Mask.Center);
        material.SetVector("_ApertureHalfSize", Mask.HalfSize);
        material.SetFloat("_ApertureFeather", Mask.ApertureFeather);
        material.SetFloat("_Opacity", Mask.Opacity);
        material.SetFloat("_UseBlackKey", Mask.UseBlackKey);
        material.SetFloat("_KeyThreshold", Mask.KeyThreshold);
        material.SetFloat("_Feather", Mask.KeyFeather);

        // A disabled pass has to clear the effect, or the surface would keep the one from an
        // earlier call.
        surface.Effect = IsEnabled ? material : null;
        // Coverage is the aperture's bounds clipped to the picture: a center of 0.9 with a half
        // size of 0.2 spans 0.7 to 1.1, and ends at 1.
        surface.Coverage = IsEnabled && CutsAperture
            ? Rect.FromMinMax(Mask.Center - Mask.HalfSize, Mask.Center + Mask.HalfSize).Intersect(Rect.Unit)
            : Rect.Unit;
    }
}
