/*
 * Adds an aim pose, apart from the device pose of the base class, and an activation amount with
 * its readiness flag. It only declares controls, which the driver must write and which bindings
 * reach by name.
 */
namespace Calderun.Platform.Input;

/// <summary>A hand as any OpenXR runtime reports it.</summary>
public sealed class XrHand : InputDevice
{
    public XrHand(string usage)
        : base("XRHandDevice", usage)
    {
        AimPosition = AddControl("aimPosition", ControlKind.Vector3);
        AimRotation = AddControl("aimRotation", ControlKind.Quaternion);
        AimActivateValue = AddControl("aimActivateValue", ControlKind.Axis);
        AimActivateReady = AddControl("aimActivateReady", ControlKind.Button);
    }

    public InputControl AimPosition { get; }

    public InputControl AimRotation { get; }

    public InputControl AimActivateValue { get; }

    public InputControl AimActivateReady { get; }
}
