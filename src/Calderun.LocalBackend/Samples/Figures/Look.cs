using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Figures;

/// <summary>How one person is drawn.</summary>
internal sealed record Look(
    SKColor Skin,
    HairStyle HairStyle,
    SKColor Hair,
    Outfit Outfit,
    SKColor Top,
    SKColor Bottom,
    SKColor Accent,
    Extras Extras = Extras.None);

/// <summary>What is on a figure's head.</summary>
internal enum HairStyle
{
    Short,
    Long,
    Bob,
    Bun,
    Curls,
    Braids,
    Headscarf,
    Beanie,
    SunHat,
}

/// <summary>What a figure wears.</summary>
internal enum Outfit
{
    Stripes,
    Dress,
    Coat,
    Dungarees,
    Skirt,
}

/// <summary>Small things that set a figure apart.</summary>
[Flags]
internal enum Extras
{
    None = 0,
    Glasses = 1,
    Beard = 2,
    Earrings = 4,
    Scarf = 8,
    Camera = 16,
    Satchel = 32,
    HandOnHip = 64,
    LeftHanded = 128,
}
