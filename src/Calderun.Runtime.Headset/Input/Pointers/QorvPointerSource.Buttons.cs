/*
 * Turns the input callbacks of one pointer, and checks made each frame, into events for its
 * listeners. A press starts in OnPressPerformed and ends in OnPressCanceled or
 * CatchUnreportedRelease, and the fence decides whether each start or end is raised. Both paths
 * read trackingDevice, so tracking has to be up to date before a press is judged.
 */
using Calderun.Platform.Input;

namespace Calderun.Runtime.Headset.Input.Pointers;

// The trigger or pinch as one start and one end for each physical press, and a controller's other buttons and stick.
public sealed partial class QorvPointerSource
{
    /// <summary>
    /// Compared with LengthSquared: a stick at (0.3, 0.3) gives 0.18 and scrolls, while (0.3, 0.2)
    /// gives 0.13 and does not.
    /// </summary>
    private const float ScrollDeflectionSquared = 0.16f;
    private const float ScrollIntervalSeconds = 0.12f;
    private const string ActionProvider = "InputSystem";

    private readonly Media3OvrInputEventFence primaryPressFence = new();

    /// <summary>A press that was already held when tracking began does not count.</summary>
    private bool pressNeedsRelease;
    private float nextScrollTime;

    public event Action<QorvPointerSource, double>? SelectStarted;

    public event Action<QorvPointerSource, double>? SelectCompleted;

    public event Action<QorvPointerSource, double>? AlternateSubmitRequested;

    public event Action<QorvPointerSource, double>? BackRequested;

    public event Action<QorvPointerSource, Vector2, double>? ScrollRequested;

    /// <summary>
    /// Tracking is tested before the controls are read, because that read needs a device. A held
    /// control counts even if its press was never accepted.
    /// </summary>
    public bool IsPrimaryPressed => SystemAvailable && IsTracked && (primaryPressFence.IsPressed || AnyPressControlPressed);

    private bool AnyPressControlPressed => actions!.AnyPressControlPressed(trackingDevice);

    private void OnPressPerformed(InputControl control)
    {
        // The callback may come before this frame's OnUpdate, so the device is settled first. If
        // that picks up a device whose control already reads as pressed, pressNeedsRelease is set
        // and this press does not count.
        RefreshTracking();
        var counts = control.Device == trackingDevice && !pressNeedsRelease
            && trackingDevice is not XrHand { AimActivateReady.IsPressed: false };
        if (counts && primaryPressFence.TryBegin(Host.Time.RealTime, ActionProvider))
        {
            // The router decides by what the ray points at, which must not be last frame's aim.
            (Node.LocalPosition, Node.LocalRotation) = actions!.ReadPose(control.Device);
            SelectStarted?.Invoke(this, primaryPressFence.LastTimestamp);
        }
    }

    private void OnPressCanceled(InputControl control)
    {
        if (trackingDevice is not null && !PointerActions.IsDeviceAimUsable(trackingDevice))
        {
            // An unusable aim makes this a loss of tracking: the fence is reset and no
            // SelectCompleted follows.
            LoseTracking();
        }
        else if (SystemAvailable && control.Device == trackingDevice && !AnyPressControlPressed)
        {
            EndPress(ActionProvider);
        }
    }

    private void CatchUnreportedRelease()
    {
        // Ends a press whose cancel callback never came. With several press controls, all must be
        // up.
        if (IsTracked && !AnyPressControlPressed)
        {
            EndPress("StateRelease");
        }
    }

    private void EndPress(string provider)
    {
        // Cleared even if no press had begun, which is how a control held since tracking began
        // becomes usable again.
        pressNeedsRelease = false;
        if (primaryPressFence.TryEnd(Host.Time.RealTime, provider))
        {
            SelectCompleted?.Invoke(this, primaryPressFence.LastTimestamp);
        }
    }

    private void OnAlternateSubmitPerformed(InputControl control) => AlternateSubmitRequested?.Invoke(this, Host.Time.RealTime);

    private void OnBackPerformed(InputControl control) => BackRequested?.Invoke(this, Host.Time.RealTime);

    private void RepeatScroll()
    {
        var stick = actions!.Scroll.ReadVector2();
        if (InteractionActive && Host.Time.UnscaledTime >= nextScrollTime && stick.LengthSquared() >= ScrollDeflectionSquared)
        {
            // The wait is 0.12 s, so a held stick scrolls about eight times a second at most.
            nextScrollTime = Host.Time.UnscaledTime + ScrollIntervalSeconds;
            ScrollRequested?.Invoke(this, stick, Host.Time.RealTime);
        }
    }
}
