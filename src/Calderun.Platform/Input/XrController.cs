/*
 * Presents a controller as named controls, and carries vibration requests the other way. The names
 * given in the constructor end the binding paths, so they must match what actions bind to. The
 * driver writes the controls and subscribes to HapticRequested, while the application reads the
 * controls and calls SendHapticImpulse.
 */
namespace Calderun.Platform.Input;

/// <summary>A vibration with an amplitude from 0 to 1.</summary>
public readonly record struct HapticImpulse(float Amplitude, float DurationSeconds);

/// <summary>A hand-held controller.</summary>
public sealed class XrController : InputDevice
{
    public XrController(string usage)
        : base("XRController", usage)
    {
        PointerPosition = AddControl("pointerPosition", ControlKind.Vector3);
        PointerRotation = AddControl("pointerRotation", ControlKind.Quaternion);
        Trigger = AddControl("trigger", ControlKind.Axis);
        // A control of its own that the driver must write; it is not worked out from Trigger.
        TriggerPressed = AddControl("triggerPressed", ControlKind.Button);
        Grip = AddControl("grip", ControlKind.Axis);
        PrimaryButton = AddControl("primaryButton", ControlKind.Button);
        SecondaryButton = AddControl("secondaryButton", ControlKind.Button);
        Thumbstick = AddControl("primary2DAxis", ControlKind.Vector2);
    }

    /// <summary>For the driver of the controller's motor.</summary>
    public event Action<HapticImpulse>? HapticRequested;

    public InputControl PointerPosition { get; }

    public InputControl PointerRotation { get; }

    public InputControl Trigger { get; }

    public InputControl TriggerPressed { get; }

    public InputControl Grip { get; }

    public InputControl PrimaryButton { get; }

    public InputControl SecondaryButton { get; }

    public InputControl Thumbstick { get; }

    public bool SupportsRumble => HapticRequested is not null;

    /// <summary>
    /// Handlers run before this returns, and get the amplitude as given, without clamping. With no
    /// subscriber the request is dropped.
    /// </summary>
    public void SendHapticImpulse(float amplitude, float durationSeconds) =>
        HapticRequested?.Invoke(new HapticImpulse(amplitude, durationSeconds));
}
