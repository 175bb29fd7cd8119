/*
 * Keeps trackingDevice in step with the device that the actions find for aiming, and moves the
 * node to its pose. RefreshTracking changes the device by way of LoseTracking, so a switch raises
 * TrackingLost before TrackingAcquired. FollowPose then reports movement, but only past a
 * threshold.
 */
using Calderun.Platform.Input;

namespace Calderun.Runtime.Headset.Input.Pointers;

// Which device the pointer follows, and when it has moved enough to ask for the viewer's attention. Events carry the real time.
public sealed partial class QorvPointerSource
{
    private const float SmallestMotionMeters = 0.001f;
    private const float SmallestRotationDegrees = 0.1f;

    private InputDevice? trackingDevice;
    /// <summary>
    /// The pose last reported, not last frame's, so slow drift adds up until it counts. Null after
    /// a loss, which makes the next pose count at once.
    /// </summary>
    private Pose? lastMeaningfulPose;

    public event Action<QorvPointerSource, double>? TrackingAcquired;

    public event Action<QorvPointerSource, double>? TrackingLost;

    public event Action<QorvPointerSource, double>? MeaningfulPointMoved;

    public bool IsTracked => trackingDevice is not null;

    private void RefreshTracking()
    {
        var candidate = SystemAvailable ? actions!.FindAimingDevice() : null;
        if (candidate == trackingDevice)
        {
            return;
        }

        LoseTracking();
        if (candidate is not null)
        {
            trackingDevice = candidate;
            // Read after trackingDevice is set, since the check asks about that device.
            pressNeedsRelease = AnyPressControlPressed;
            (Node.LocalPosition, Node.LocalRotation) = actions!.ReadPose(candidate);
            TrackingAcquired?.Invoke(this, Host.Time.RealTime);
            UpdateRay();
        }
    }

    private void LoseTracking()
    {
        // Taken before the fields are cleared, so that listeners see IsTracked as false and a
        // repeated call raises no second event. The steps after the event run either way.
        var wasTracked = IsTracked;
        (trackingDevice, lastMeaningfulPose, pressNeedsRelease) = (null, null, true);
        primaryPressFence.Reset();
        if (wasTracked)
        {
            TrackingLost?.Invoke(this, Host.Time.RealTime);
        }

        SetAcceptedUiPress(false);
        UpdateRay();
    }

    private void FollowPose()
    {
        if (trackingDevice is null)
        {
            return;
        }

        var pose = actions!.ReadPose(trackingDevice);
        (Node.LocalPosition, Node.LocalRotation) = pose;
        if (lastMeaningfulPose is not { } last || IsMeaningfulMove(last, pose))
        {
            lastMeaningfulPose = pose;
            MeaningfulPointMoved?.Invoke(this, Host.Time.RealTime);
        }
    }

    /// <summary>
    /// Either distance or angle is enough. The floors matter when a setting is 0: without them a
    /// still pointer would report every frame, as 0 &gt;= 0 holds.
    /// </summary>
    private bool IsMeaningfulMove(Pose from, Pose to) =>
        Vector3.Distance(from.Position, to.Position) >= Math.Max(SmallestMotionMeters, settings.PointMotionClaimMeters)
        || Quaternion.Angle(from.Rotation, to.Rotation) >= Math.Max(SmallestRotationDegrees, settings.PointRotationClaimDegrees);

    private void OnDeviceChanged(InputDevice device, DeviceChange change)
    {
        if (change == DeviceChange.Reset && device is AimHand aimHand && actions!.AimHands.Contains(aimHand))
        {
            ResetHandProviderEdges(aimHand);
        }
        else if (change is DeviceChange.Removed or DeviceChange.Disconnected && device == trackingDevice)
        {
            LoseTracking();
        }
    }

    // A pinch from before the reset must not linger as a pressed control.
    private void ResetHandProviderEdges(AimHand aimHand)
    {
        // Drops whichever device is followed, even if it is not this hand. While the system is
        // available, the next OnUpdate looks for a device again.
        LoseTracking();
        aimHand.ResetState();
    }
}
