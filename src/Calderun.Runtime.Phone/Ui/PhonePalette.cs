/*
 * Fixed colours given as RGB hex values, opaque unless a second argument sets the alpha, and
 * created once because each property is a static initialiser without a setter.
 */
namespace Calderun.Runtime.Phone.Ui;

/// <summary>The phone's colours: one family for opaque pages, one for controls that float over video.</summary>
public static class PhonePalette
{
    public static Color Background { get; } = Color.FromHex(0x0E1515);

    public static Color Panel { get; } = Color.FromHex(0x1F2F2D);

    public static Color Accent { get; } = Color.FromHex(0xD7E5B4);

    public static Color Foreground { get; } = Color.FromHex(0xF6F6ED);

    public static Color Muted { get; } = Color.FromHex(0xB2C5BC);

    public static Color Divider { get; } = Color.FromHex(0x394C48);

    public static Color ErrorTone { get; } = Color.FromHex(0xF8BFA9);

    public static Color OnVideo { get; } = Color.FromHex(0xF7F9F2);

    /// <summary>
    /// Alpha is about 0.77, so some of the video shows through the control.
    /// </summary>
    public static Color VideoControl { get; } = Color.FromHex(0x0A1313, 196 / 255f);

    /// <summary>
    /// Alpha is about 0.90, denser than the 0.77 of VideoControl, so an active control differs in
    /// opacity as well as in hue.
    /// </summary>
    public static Color VideoControlActive { get; } = Color.FromHex(0x22372B, 230 / 255f);

    public static Color VideoMuted { get; } = Color.FromHex(0xDAE6DD);
}
