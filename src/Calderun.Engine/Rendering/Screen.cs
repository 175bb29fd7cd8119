using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Rendering;

/// <summary>The way the application wants the device held.</summary>
public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>One of the viewer's eyes.</summary>
public enum Eye
{
    Left,
    Right,
}

/// <summary>What a stereo display gives each eye: metres between the eyes, vertical degrees and pixels.</summary>
public sealed record StereoOptics(float EyeSeparation, float FieldOfView, int EyeWidth, int EyeHeight);

/// <summary>The display: the device describes it here, and the application leaves its wishes for the device to follow.</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 1600;

    public int Height { get; private set; } = 900;

    public Vector2 Size => new(Width, Height);

    /// <summary>The pixels that no notch or system bar covers, from the bottom left.</summary>
    public Rect SafeArea { get; private set; } = new(0, 0, 1600, 900);

    /// <summary>Set by the device while it shows each eye its own picture.</summary>
    public StereoOptics? Stereo { get; set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Landscape;

    public float TargetFrameRate { get; set; } = 60;

    public bool KeepAwake { get; set; }

    public void Resize(int width, int height, Rect? safeArea = null)
    {
        (Width, Height) = (Math.Max(1, width), Math.Max(1, height));
        SafeArea = safeArea ?? new Rect(0, 0, Width, Height);
    }
}
