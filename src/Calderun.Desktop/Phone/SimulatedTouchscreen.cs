/*
 * Turns the mouse into the phone's single touch. Update compares the left button with the touch it
 * stored last to find the new phase, then drives the UI's pointer from that same touch, so the two
 * agree on what is pressed.
 */
using Calderun.Desktop.Input;
using Calderun.Engine.Hosting;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Phone;

namespace Calderun.Desktop.Phone;

/// <summary>The mouse as the phone's one finger. It is the UI's only pointer, so a tap is never also a click.</summary>
internal sealed class SimulatedTouchscreen(EngineHost host) : IPhoneInput
{
    private readonly Pointer pointer = new(host);

    public Touch PrimaryTouch { get; private set; }

    public bool BackPressed { get; private set; }

    public void Update(DesktopInput input, bool backPressed)
    {
        BackPressed = backPressed;
        // Without a position, or while paused, the touch is dropped with no Ended phase and the
        // pointer is cancelled rather than released.
        if (input.Position is not { } position || host.IsPaused)
        {
            PrimaryTouch = default;
            pointer.Cancel();
            return;
        }

        PrimaryTouch = new Touch(position, (PrimaryTouch.IsPressed, input.IsDown(MouseButtons.Left)) switch
        {
            (false, true) => TouchPhase.Began,
            (true, true) => TouchPhase.Held,
            (true, false) => TouchPhase.Ended,
            _ => TouchPhase.None,
        });
        pointer.Update(position, PrimaryTouch.IsPressed, input.Wheel);
    }
}
