/*
 * Simulates a headset being worn and the XR session that goes with it. Follow takes the wanted
 * conditions, raises presence and focus events at once, and moves State by at most one step a
 * call. Quitting runs through Stopping and Exiting before Destroyed is raised.
 */
using Calderun.Engine.Scene;
using Calderun.Platform.Xr;

namespace Calderun.Desktop.Headset;

/// <summary>The headset's state and the XR session that follows from it, one state a frame as a real runtime would.</summary>
internal sealed class SimulatedSession : Component, IXrSession, IHeadset
{
    public event Action<XrSessionState, XrSessionState>? StateChanged;

    public event Action? Destroyed;

    public event Action? Mounted;

    public event Action? Unmounted;

    public event Action? InputFocusAcquired;

    public event Action? InputFocusLost;

    public XrSessionState State { get; private set; }

    public string Model => "Desktop Headset";

    public string NativeApiName => "OpenXR";

    public bool IsInitialized => true;

    public bool IsUserPresent { get; private set; } = true;

    /// <summary>
    /// Starts true, so a first Follow that wants Focused raises no focus event.
    /// </summary>
    public bool HasInputFocus { get; private set; } = true;

    /// <summary>
    /// Relies on the order in which the states are declared, as does the single step in Follow.
    /// </summary>
    public bool IsRunning => State is >= XrSessionState.Synchronized and <= XrSessionState.Focused;

    public bool IsVisible => State is XrSessionState.Visible or XrSessionState.Focused;

    public void Follow(bool isWorn, bool isPaused, bool isWindowFocused)
    {
        if (isWorn != IsUserPresent)
        {
            // Set before the event, so handlers read the new value.
            IsUserPresent = isWorn;
            (isWorn ? Mounted : Unmounted)?.Invoke();
        }

        var wanted = !isWorn || isPaused ? XrSessionState.Synchronized : isWindowFocused ? XrSessionState.Focused : XrSessionState.Visible;
        if (HasInputFocus != (wanted == XrSessionState.Focused))
        {
            // Follows the wanted state, not State, so focus can change some frames before the
            // session arrives there.
            HasInputFocus = !HasInputFocus;
            (HasInputFocus ? InputFocusAcquired : InputFocusLost)?.Invoke();
            Host.SetFocused(HasInputFocus);
        }

        Host.SetPaused(isPaused);
        if (State != wanted)
        {
            Enter(State < wanted ? State + 1 : State - 1);
        }
    }

    protected override void OnApplicationQuit()
    {
        Enter(XrSessionState.Stopping);
        Enter(XrSessionState.Exiting);
        // Assigned directly, so the last change that StateChanged reports is the one to Exiting.
        State = XrSessionState.Unknown;
        Destroyed?.Invoke();
    }

    private void Enter(XrSessionState state)
    {
        var previous = State;
        State = state;
        StateChanged?.Invoke(previous, state);
    }
}
