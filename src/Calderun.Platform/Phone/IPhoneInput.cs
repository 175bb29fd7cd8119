using System.Numerics;

namespace Calderun.Platform.Phone;

/// <summary>The phone's touchscreen and back button in this frame. The device itself delivers touches to the UI's controls.</summary>
public interface IPhoneInput
{
    Touch PrimaryTouch { get; }

    bool BackPressed { get; }
}

/// <summary>Where a finger is in its contact with the screen.</summary>
public enum TouchPhase
{
    None,
    Began,
    Held,
    Ended,
}

/// <summary>A finger on the screen, in pixels from the bottom left.</summary>
public readonly record struct Touch(Vector2 Position, TouchPhase Phase)
{
    public bool IsPressed => Phase is TouchPhase.Began or TouchPhase.Held;
}
