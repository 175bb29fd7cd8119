/*
 * Watches both palms and submits a recognised, enabled gesture to the bootstrap. While enabled it
 * listens to hand tracking; each update goes to that hand's HandWindow, which yields the motion
 * since its window began. The classifier judges that motion against the head's right and forward
 * directions. The two windows are independent, and a submitted gesture puts only the hand that
 * made it to rest.
 */
using Calderun.Core.Application.Interaction;
using Calderun.Core.Domain;
using Calderun.Platform.Xr;
using Calderun.Runtime.Headset.App;

namespace Calderun.Runtime.Headset.Input;

/// <summary>An experiment, off by default: a swipe changes the person, a pull meets them, and a push leaves their story.</summary>
public sealed class XrHandsGestureSource(CalderunBootstrap bootstrap, Node head, QorvInteractionSettings settings) : Component
{
    private const float SampleWindowSeconds = 0.55f;
    private const float CooldownSeconds = 0.8f;
    private const float ShortestSampleSeconds = 0.0001f;

    private readonly SpatialGestureClassifier classifier = new();
    private readonly HandWindow left = new(HandSide.Left);
    private readonly HandWindow right = new(HandSide.Right);
    private IHandTracking? tracking;

    public bool IsExperimentalGestureEnabled(SpatialGesture gesture) => gesture switch
    {
        SpatialGesture.NextPerson or SpatialGesture.PreviousPerson => settings.Experimental.enableAirSwipePersonSwitch,
        SpatialGesture.Meet => settings.Experimental.enablePullMeet,
        SpatialGesture.ExitStory => settings.Experimental.enablePushExit,
        _ => false,
    };

    protected override void OnEnable()
    {
        // Flags and tracking are looked up only here, so a service that starts running later is
        // picked up at the next enabling. The field stays null otherwise, and OnDisable then has
        // nothing to unsubscribe.
        tracking = settings.Experimental.AnyEnabled && Host.Services.Find<IHandTracking>() is { IsRunning: true } running ? running : null;
        tracking?.HandsUpdated += OnHandsUpdated;
    }

    protected override void OnDisable() => tracking?.HandsUpdated -= OnHandsUpdated;

    private static Float3 ToFloat3(Vector3 vector) => new(vector.X, vector.Y, vector.Z);

    private void OnHandsUpdated(HandsUpdate hands)
    {
        SampleHand(left, hands.LeftPalm);
        SampleHand(right, hands.RightPalm);
    }

    private void SampleHand(HandWindow window, Pose? palm)
    {
        // The flag is tested last: a gesture that is recognised but switched off neither starts
        // the rest period nor clears the window.
        if (window.Sample(palm?.Position, Host.Time) is { } motion
            && classifier.TryClassify(motion, ToFloat3(head.Right), ToFloat3(head.Forward), out var gesture)
            && IsExperimentalGestureEnabled(gesture.Type))
        {
            window.RestUntil(Host.Time.UnscaledTime + CooldownSeconds);
            bootstrap.SubmitGesture(gesture);
        }
    }

    /// <summary>One palm's movement over the last half second or so. It never spans a gap in tracking.</summary>
    private sealed class HandWindow(HandSide hand)
    {
        private (Vector3 Position, float Time)? start;
        private (Vector3 Position, float Time) previous;
        private float peakVelocity;
        private float cooldownUntil;

        public HandMotion? Sample(Vector3? palm, FrameTime time)
        {
            var now = time.UnscaledTime;
            if (palm is not { } position)
            {
                start = null;
                return null;
            }

            // The window starts afresh instead of sliding. If it began at 10.0, a sample at 10.5
            // yields a motion of 0.5 seconds, while one at 10.56 is past the 0.55 limit and
            // becomes the new start.
            if (start is not { } from || now - from.Time > SampleWindowSeconds)
            {
                (start, previous, peakVelocity) = ((position, now), (position, now), 0);
                return null;
            }

            // Two samples at nearly the same time would divide by almost zero and give a false
            // peak.
            if (now - previous.Time > ShortestSampleSeconds)
            {
                peakVelocity = Math.Max(peakVelocity, Vector3.Distance(position, previous.Position) / (now - previous.Time));
            }

            previous = (position, now);
            // Sampling goes on during the rest period and only the result is held back, so the
            // first motion after it may include movement made while resting.
            return now < cooldownUntil
                ? null
                : new(hand, ToFloat3(from.Position), ToFloat3(position), now - from.Time, peakVelocity, time.RealTime);
        }

        public void RestUntil(float time) => (start, cooldownUntil) = (null, time);
    }
}
