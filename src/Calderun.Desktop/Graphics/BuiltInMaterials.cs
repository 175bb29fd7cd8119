using Calderun.Engine.Rendering;
using Calderun.Engine.Text;

namespace Calderun.Desktop.Graphics;

/// <summary>The renderer's own materials. They are shared, so what varies is in each command.</summary>
internal static class BuiltInMaterials
{
    private const string PictureSource = """
        uniform sampler2D _MainTex;
        vec4 shade() { return read(_MainTex, uv); }
        """;

    public static Material Plain { get; } = new(new Shader("Plain", "vec4 shade() { return vec4(1.0); }"));

    public static Material Picture { get; } = new(new Shader("Picture", PictureSource));

    public static Material OpaquePicture { get; } = new(new Shader("OpaquePicture", "#pragma blend opaque\n" + PictureSource));

    /// <summary>Turns a glyph's distance field into coverage over exactly one pixel, at any scale and angle.</summary>
    public static Material Glyphs { get; } = new(new Shader("Glyphs", FormattableString.Invariant($$"""
        uniform sampler2D _MainTex;
        vec4 shade()
        {
            float texelsPerPixel = length(vec4(dFdx(uv), dFdy(uv))) * 0.7071 * float({{GlyphAtlas.PageSize}});
            float texelsInside = (read(_MainTex, uv).a - 0.5) * 2.0 * float({{GlyphAtlas.Spread}});
            float coverage = clamp(texelsInside / max(texelsPerPixel, 0.0001) + 0.5, 0.0, 1.0);

            // Blending in sRGB starves the thin strokes of light text, so their partly covered pixels get a little more.
            return vec4(1.0, 1.0, 1.0, coverage + 0.55 * tint.g * coverage * (1.0 - coverage));
        }
        """)));
}
