/*
 * Adds one pointer's actions to a given map and reads them per device. The constructor binds them
 * to controller or hand paths by modality; a caller can then pick a device with FindAimingDevice
 * and pass it to ReadPose and AnyPressControlPressed, so that aim and press come from the same
 * device. The controls of the tracked action serve as the list of bound devices.
 */
using Calderun.Core.Domain;
using Calderun.Platform.Input;
using Calderun.Platform.Xr;
using static Calderun.Runtime.Headset.Input.QorvStandardBindingPaths;

namespace Calderun.Runtime.Headset.Input.Pointers;

/// <summary>One pointer's action map, and what the devices bound to it say.</summary>
internal sealed class PointerActions
{
    private const float FirmPress = 0.8f;
    private const AimFlags SystemFlags = AimFlags.SystemGesture | AimFlags.MenuPressed;

    private readonly HandSide hand;
    private readonly InputAction position;
    private readonly InputAction rotation;
    private readonly InputAction tracked;

    public PointerActions(InputActionMap map, QorvInputModality modality, HandSide hand)
    {
        (Map, this.hand) = (map, hand);
        var isController = modality == QorvInputModality.Controller;
        // The second pinch path carries FirmPress, the same 0.8 that AnyPressControlPressed asks
        // of controls that are not buttons.
        InputBinding[] pinches = [.. Bind(MetaAimPinch), new(ForHand(XrHandPinch, hand), FirmPress)];

        position = Add(
            "Point Position", ActionKind.Value, Bind(ControllerPosition, ControllerDevicePosition), Bind(MetaAimPosition, XrHandPosition));
        rotation = Add(
            "Point Rotation", ActionKind.Value, Bind(ControllerRotation, ControllerDeviceRotation), Bind(MetaAimRotation, XrHandRotation));
        tracked = Add("Is Tracked", ActionKind.Button, Bind(ControllerTracked), Bind(MetaAimTracked, XrHandTracked));
        Press = Add("UI Press", ActionKind.Button, Bind(ControllerTrigger, ControllerTriggerValue), pinches);
        // For a hand, this action, Back and Scroll are added without bindings, so callers get an
        // action with no controls rather than null.
        AlternateSubmit = Add("Alternate Submit", ActionKind.Button, Bind(ControllerAlternateSubmit), []);
        Back = Add("Back", ActionKind.Button, Bind(ControllerBack), []);
        Scroll = Add("Focused Scroll", ActionKind.Value, Bind(ControllerScroll), []);

        InputAction Add(string name, ActionKind kind, InputBinding[] onController, InputBinding[] onHand) =>
            map.AddAction(name, kind, isController ? onController : onHand);
    }

    public InputActionMap Map { get; }

    public InputAction Press { get; }

    public InputAction AlternateSubmit { get; }

    public InputAction Back { get; }

    public InputAction Scroll { get; }

    public IEnumerable<AimHand> AimHands => tracked.Controls.Select(control => control.Device).OfType<AimHand>();

    /// <summary>
    /// The mask keeps Valid and the two system flags, so equality means that Valid is set and both
    /// others are clear: Valid with MenuPressed fails. Hands need full tracking as well, while
    /// other devices need only be added, enabled and tracked.
    /// </summary>
    public static bool IsDeviceAimUsable(InputDevice device) => IsTracked(device) && device switch
    {
        AimHand aim => (aim.AimFlags & (AimFlags.Valid | SystemFlags)) == AimFlags.Valid && aim.TrackingState == TrackingState.Full,
        XrHand => device.TrackingState == TrackingState.Full,
        _ => true,
    };

    /// <summary>The first bound device with a usable aim. A hand has none while it makes one of the system's own gestures.</summary>
    public InputDevice? FindAimingDevice()
    {
        InputDevice? found = null;
        for (var i = 0; i < tracked.Controls.Count; i++)
        {
            var device = tracked.Controls[i].Device;
            // The loop goes on after a find for the sake of this check: a usable XrHand at index 0
            // is still refused when the AimHand at index 1 reports a system gesture. The flags of
            // an untracked AimHand are ignored.
            if (device is AimHand aim && IsTracked(aim) && (aim.AimFlags & SystemFlags) != 0)
            {
                return null;
            }

            found ??= IsDeviceAimUsable(device) ? device : null;
        }

        return found;
    }

    /// <summary>
    /// Reads the controls of the given device instead of the action's own value, which could come
    /// from another bound device. A missing control gives zero or identity.
    /// </summary>
    public Pose ReadPose(InputDevice device) => new(
        ControlOf(device, position)?.ReadVector3() ?? Vector3.Zero,
        ControlOf(device, rotation)?.ReadQuaternion() ?? Quaternion.Identity);

    public bool AnyPressControlPressed(InputDevice? device)
    {
        // The device test sits in the loop condition, so a null, removed or disabled device skips
        // the loop and gives false.
        for (var i = 0; device is { IsAdded: true, Enabled: true } && i < Press.Controls.Count; i++)
        {
            var control = Press.Controls[i];
            // A button goes by its own pressed state; another control needs a magnitude of at
            // least 0.8, so 0.79 does not count.
            if (control.Device == device && (control.Kind == ControlKind.Button ? control.IsPressed : control.Magnitude >= FirmPress))
            {
                return true;
            }
        }

        return false;
    }

    public string DescribeBindings()
    {
        var trackedValues = tracked.Controls.Select(control => $"{control.Path}:{control.IsPressed.Lower}");
        var devices = tracked.Controls.Select(control => $"{control.Device.Layout}:{control.Device.Usage}").Distinct();
        return $"position=[{Paths(position)}] tracked=[{Paths(tracked)}] trackedValues=[{string.Join(',', trackedValues)}] "
            + $"press=[{Paths(Press)}] alternate=[{Paths(AlternateSubmit)}] back=[{Paths(Back)}] devices=[{string.Join(',', devices)}]";

        static string Paths(InputAction action) => string.Join(',', action.Controls.Select(control => control.Path));
    }

    private static bool IsTracked(InputDevice device) => device is { IsAdded: true, Enabled: true, IsTracked.IsPressed: true };

    /// <summary>
    /// The device's first control in the action wins; null when the action has none for it.
    /// </summary>
    private static InputControl? ControlOf(InputDevice device, InputAction action)
    {
        for (var i = 0; i < action.Controls.Count; i++)
        {
            if (action.Controls[i].Device == device)
            {
                return action.Controls[i];
            }
        }

        return null;
    }

    private InputBinding[] Bind(params string[] templates) => [.. templates.Select(template => new InputBinding(ForHand(template, hand)))];
}
