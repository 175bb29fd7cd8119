/*
 * Turns the mouse and keyboard into the state of simulated XR devices, once a frame. Update clears
 * both sides, moves the stick, writes the held pointer if there is an aim ray, then runs the input
 * system and raises HandsUpdated, so that both work on this frame's state. Each Side groups the
 * three devices that share a usage, and the held side alone gets a pose. The stick's direction and
 * its remaining time carry over from frame to frame.
 */
using System.Numerics;
using Calderun.Desktop.Input;
using Calderun.Engine.Maths;
using Calderun.Platform.Input;
using Calderun.Platform.Xr;

namespace Calderun.Desktop.Headset;

/// <summary>Which of the viewer's pointers the mouse moves.</summary>
public enum PointerKind
{
    /// <summary>
    /// The zero value, so this is the pointer held until Held is set.
    /// </summary>
    RightController,
    LeftController,
    RightHand,
    LeftHand,
}

/// <summary>Two controllers and two hands, of which the mouse holds one. It aims along the line of sight, so it never misses.</summary>
internal sealed class SimulatedPointers : IHandTracking
{
    // The application reads a held stick about eight times a second, so this is one step for each notch.
    private const float StickSecondsPerNotch = 0.11f;
    /// <summary>
    /// Limits how long the stick stays held after the wheel stops: five notches at once would give
    /// 0.55 seconds and are cut to 0.5.
    /// </summary>
    private const float LongestStickSeconds = 0.5f;

    /// <summary>
    /// In the head's own axes, so it turns with the head. The left hand mirrors it to (-0.2, -0.27,
    /// 0.32).
    /// </summary>
    private static readonly Vector3 RightHandFromHead = new(0.2f, -0.27f, 0.32f);

    private readonly InputSystem system;
    private readonly Side right;
    private readonly Side left;
    /// <summary>
    /// Either zero or of length one, since the number of notches sets the time held and not the
    /// deflection.
    /// </summary>
    private Vector2 stick;
    /// <summary>
    /// Keeps falling below zero while the wheel rests, so MoveStick clamps it before adding to it.
    /// </summary>
    private float stickSeconds;

    public SimulatedPointers(InputSystem system)
    {
        this.system = system;
        right = AddSide(InputDevice.RightHand);
        left = AddSide(InputDevice.LeftHand);
    }

    public event Action<HandsUpdate>? HandsUpdated;

    public bool IsRunning => true;

    public PointerKind Held { get; set; }

    /// <summary>
    /// Shared by both controllers: the latest impulse replaces the one before, whichever side it
    /// came from.
    /// </summary>
    public HapticImpulse? LastHaptic { get; private set; }

    private bool HoldsRight => Held is PointerKind.RightController or PointerKind.RightHand;

    private bool HoldsHand => Held is PointerKind.RightHand or PointerKind.LeftHand;

    /// <param name="aim">None while the application has no input focus.</param>
    public void Update(DesktopInput input, Key key, Pose head, Ray? aim, float deltaSeconds)
    {
        // Both sides are cleared, so a pointer that is let go, or that loses its aim, does not
        // keep its last pose and buttons.
        right.Reset();
        left.Reset();
        // Runs without an aim too, so the stick's time also passes while the application has no
        // input focus.
        MoveStick(input.Wheel, deltaSeconds);
        Pose? palm = null;
        if (aim is { } ray)
        {
            var offset = HoldsRight ? RightHandFromHead : RightHandFromHead * new Vector3(-1, 1, 1);
            // The position follows the head but the rotation follows the ray, so the grip is
            // parallel to the aim.
            var grip = new Pose(head.Position + (head.Rotation * offset), Quaternion.LookRotation(ray.Direction));
            var side = HoldsRight ? right : left;
            system.PointingHandPosition = grip.Position;
            if (HoldsHand)
            {
                // The palm lies further along the ray than the grip and goes to HandsUpdated
                // alone; the hand devices get the ray's origin as their position.
                palm = grip with { Position = grip.Position + (ray.Direction * 0.25f) };
                side.WriteHand(grip with { Position = ray.Origin }, input.IsDown(MouseButtons.Left));
            }
            else
            {
                WriteController(side.Controller, grip, ray.Origin, input, key);
            }

            PressBackOnIdleController(key);
        }

        system.Update();
        // Raised each frame, with two nulls when a controller is held or there is no aim, so
        // listeners learn that a hand has gone.
        HandsUpdated?.Invoke(HoldsRight ? new HandsUpdate(null, palm) : new HandsUpdate(palm, null));
    }

    private static void Track(InputDevice device, Pose pose)
    {
        device.TrackingState = TrackingState.Full;
        device.IsTracked.Write(true);
        device.DevicePosition.Write(pose.Position);
        device.DeviceRotation.Write(pose.Rotation);
    }

    private Side AddSide(string usage)
    {
        var side = new Side(system.Add(new XrController(usage)), system.Add(new AimHand(usage)), system.Add(new XrHand(usage)));
        side.Controller.HapticRequested += impulse => LastHaptic = impulse;
        return side;
    }

    private void WriteController(XrController controller, Pose grip, Vector3 aimOrigin, DesktopInput input, Key key)
    {
        Track(controller, grip);
        // The pointer starts at the ray's origin while the device itself stays at the grip, below
        // the line of sight.
        controller.PointerPosition.Write(aimOrigin);
        controller.PointerRotation.Write(grip.Rotation);
        // IsDown is true for either flag, so the middle button pulls trigger and grip together,
        // and the left one the trigger only.
        controller.Trigger.Write(input.IsDown(MouseButtons.Left | MouseButtons.Middle));
        // Reads back the trigger, so it has to follow the write above.
        controller.TriggerPressed.Write(controller.Trigger.IsPressed);
        controller.Grip.Write(input.IsDown(MouseButtons.Middle));
        controller.PrimaryButton.Write(key == Key.Enter);
        controller.SecondaryButton.Write(key == Key.Escape);
        controller.Thumbstick.Write(stick);
    }

    // A bare hand has no back button, so Escape reaches for the controller's.
    private void PressBackOnIdleController(Key key)
    {
        if (HoldsHand && key == Key.Escape)
        {
            // This is the right controller even when the left hand is held. It gets no pose, only
            // the button.
            right.Controller.SecondaryButton.Write(true);
        }
    }

    private void MoveStick(Vector2 notches, float deltaSeconds)
    {
        stickSeconds -= deltaSeconds;
        if (notches != Vector2.Zero)
        {
            // Notches in the stick's general direction add up, others start afresh. One notch
            // gives 0.11 seconds; a second the same way 0.05 seconds later makes 0.06 + 0.11 =
            // 0.17, but one the opposite way gives 0.11.
            var remaining = Vector2.Dot(stick, notches) > 0 ? Math.Max(0, stickSeconds) : 0;
            stickSeconds = Math.Min(LongestStickSeconds, remaining + (notches.Length() * StickSecondsPerNotch));
            stick = Vector2.Normalize(notches);
        }
        else if (stickSeconds <= 0)
        {
            stick = Vector2.Zero;
        }
    }

    private sealed record Side(XrController Controller, AimHand AimHand, XrHand Hand)
    {
        public void Reset()
        {
            Controller.ResetState();
            AimHand.ResetState();
            Hand.ResetState();
        }

        public void WriteHand(Pose aim, bool isPinching)
        {
            Track(AimHand, aim);
            AimHand.AimFlags = AimFlags.Valid;
            AimHand.IndexPressed.Write(isPinching);
            Track(Hand, aim);
            Hand.AimPosition.Write(aim.Position);
            Hand.AimRotation.Write(aim.Rotation);
            // Ready stays true whether or not the fingers pinch; the value written next carries
            // the pinch.
            Hand.AimActivateReady.Write(true);
            Hand.AimActivateValue.Write(isPinching);
        }
    }
}
