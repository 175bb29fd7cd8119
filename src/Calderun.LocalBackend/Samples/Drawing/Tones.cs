/*
 * Derives colours from one another by blending channel by channel, with each share held between 0
 * and 1.
 */
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Drawing;

/// <summary>Related tones of a colour. Shade leans to violet instead of black, which a portal's key would remove.</summary>
internal static class Tones
{
    public static SKColor Ink { get; } = 0xFF33243F;

    public static SKColor Cream { get; } = 0xFFFFF6E8;

    extension(SKColor color)
    {
        // Alpha is blended too, so shading a translucent colour makes it denser: alpha 100 becomes
        // 131 at a share of 0.2.
        public SKColor Mix(SKColor other, float share) => new(
            Blend(color.Red, other.Red, share),
            Blend(color.Green, other.Green, share),
            Blend(color.Blue, other.Blue, share),
            Blend(color.Alpha, other.Alpha, share));

        public SKColor Shaded(float share = 0.2f) => color.Mix(Ink, share);

        public SKColor Lit(float share = 0.2f) => color.Mix(Cream, share);

        // Scales the alpha the colour already has: 128 at 0.5 gives 64.
        public SKColor Faded(float opacity) => color.WithAlpha(Blend(0, color.Alpha, opacity));
    }

    private static byte Blend(byte from, byte to, float share) => (byte)MathF.Round(float.Lerp(from, to, Math.Clamp(share, 0, 1)));
}
