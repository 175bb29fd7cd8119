/*
 * Turns the rotation of a controller into a pitch and yaw offset on userOffsetRoot while a story
 * plays with stable focus. On each update, both controllers feed their trigger and grip to a chord
 * tracker; a started chord opens the one shared drag, and FollowDrag then eases the offset towards
 * the target that Vr180ViewAdjustmentPolicy works out. Changes of app state or focus enable or
 * disable the action maps and cancel a drag that is no longer allowed. ConfigureForAuthoring has
 * to run before OnEnable, which subscribes to the objects it was given.
 */
using Calderun.Core.Application.Interaction;
using Calderun.Core.Domain;
using Calderun.Platform.Input;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.XrSession;
using static Calderun.Runtime.Headset.Input.QorvStandardBindingPaths;

namespace Calderun.Runtime.Headset.Input.Story;

/// <summary>Lets the viewer drag a story's picture by holding trigger and grip. It stays turned until the story ends.</summary>
public sealed class Vr180ViewAdjustmentController : Component
{
    public const float MaximumPitchDegrees = 45;
    public const float MaximumYawDegrees = 80;

    private const float DampingSeconds = 0.035f;

    private CalderunBootstrap? bootstrap;
    private OpenXrFocusRecoveryGate? focusGate;
    private QorvInteractionRouter? router;
    private Vr180UserViewOffsetRoot? userOffsetRoot;
    private ControllerActions[] controllers = [];
    private Drag? drag;
    /// <summary>
    /// SmoothDamp's own state, carried from frame to frame and zeroed when a drag begins, so that
    /// one drag's speed does not leak into the next.
    /// </summary>
    private Vector2 velocity;

    public bool IsAdjusting => drag is not null;

    /// <summary>The pitch in X and the yaw in Y, in degrees.</summary>
    public Vector2 CurrentOffset => userOffsetRoot?.OffsetDegrees ?? Vector2.Zero;

    /// <summary>
    /// The pattern needs exactly two controllers, so this is false until OnCreate has filled the
    /// array.
    /// </summary>
    public bool ActionMapsEnabled => controllers is [{ Map.Enabled: true }, { Map.Enabled: true }];

    /// <summary>
    /// A missing bootstrap or focus gate counts as not eligible.
    /// </summary>
    private bool IsStoryEligible =>
        IsActiveAndEnabled && bootstrap is { State: AppState.StoryPlaying } && focusGate is { IsFocusedStable: true };

    public void ConfigureForAuthoring(
        CalderunBootstrap? bootstrap,
        OpenXrFocusRecoveryGate? focusGate,
        QorvInteractionRouter? router,
        Vr180UserViewOffsetRoot? userOffsetRoot) =>
        (this.bootstrap, this.focusGate, this.router, this.userOffsetRoot) = (bootstrap, focusGate, router, userOffsetRoot);

    protected override void OnCreate() => controllers = [new(Host.Input, HandSide.Left), new(Host.Input, HandSide.Right)];

    protected override void OnEnable()
    {
        bootstrap?.StateChanged += OnStateChanged;
        focusGate?.StabilityChanged += OnStabilityChanged;
        // The events report only later changes, so the state that already holds on enabling is
        // applied here.
        ReconcileActionMaps();
    }

    protected override void OnUpdate()
    {
        foreach (var controller in controllers)
        {
            Process(controller);
        }

        // Runs after both controllers, so a drag begun in this frame is followed at once and one
        // that ended is not.
        FollowDrag();
    }

    protected override void OnDisable()
    {
        bootstrap?.StateChanged -= OnStateChanged;
        focusGate?.StabilityChanged -= OnStabilityChanged;
        ReconcileActionMaps();
    }

    protected override void OnDestroy() => Array.ForEach(controllers, controller => controller.Map.Dispose());

    private void OnStateChanged(AppState state)
    {
        ReconcileActionMaps();
        // Only leaving the story resets the picture. A loss of focus ends the drag but keeps the
        // offset reached.
        if (state != AppState.StoryPlaying)
        {
            userOffsetRoot?.ResetOffset();
        }
    }

    private void OnStabilityChanged(bool stable) => ReconcileActionMaps();

    private void ReconcileActionMaps()
    {
        if (IsStoryEligible)
        {
            Array.ForEach(controllers, controller => controller.Map.Enable());
        }
        else
        {
            CancelActiveAdjustment();
            Array.ForEach(controllers, controller => controller.Map.Disable());
        }
    }

    private void Process(ControllerActions controller)
    {
        // While one controller drags, the other is passed to its tracker as ineligible, so it
        // cannot take the drag over.
        var eligible = controller.Tracked.IsPressed && IsStoryEligible && (drag is null || drag.Controller == controller);
        var pointerOverUi = eligible && router?.IsControllerPointingAtEligibleUi(controller.Hand) == true;
        var chord = controller.Chord.Update(
            controller.Trigger.ReadFloat(), controller.Grip.ReadFloat(), Host.Time.RealTime, eligible, pointerOverUi);
        if (chord.Started)
        {
            BeginAdjustment(controller);
        }
        else if (chord.Ended && drag?.Controller == controller)
        {
            CancelActiveAdjustment();
        }
    }

    private void BeginAdjustment(ControllerActions controller)
    {
        if (controller.Rotation.ReadQuaternion() is not { IsRotation: true } rotation)
        {
            // Without a valid start rotation there is nothing to measure from, so the chord is
            // cancelled instead of staying held without a drag.
            controller.Chord.Cancel();
            return;
        }

        (drag, velocity) = (new Drag(controller, rotation, CurrentOffset), Vector2.Zero);
        router?.SetViewAdjustmentSuppressed(controller.Hand, true);
        router?.SendControllerHaptic(controller.Hand);
    }

    private void FollowDrag()
    {
        // Also fails when there is no drag; the cancel then does nothing.
        if (drag?.Controller.Rotation.ReadQuaternion() is not { IsRotation: true } rotation)
        {
            CancelActiveAdjustment();
            return;
        }

        // The target is measured from the start of the drag, not added up per frame, so errors do
        // not build up. With a start yaw offset of 70, turning the controller from 5 to 25 degrees
        // asks for 90 and is clamped to 80. Pitch runs the other way: raising the aim by 10
        // degrees lowers the offset by 10.
        var target = Vr180ViewAdjustmentPolicy.MapControllerDelta(
            drag.StartRotation, rotation, drag.OffsetAtStart, MaximumPitchDegrees, MaximumYawDegrees);
        userOffsetRoot?.Apply(new Vector2(
            Scalar.SmoothDamp(CurrentOffset.X, target.X, ref velocity.X, DampingSeconds, Host.Time.DeltaTime),
            Scalar.SmoothDamp(CurrentOffset.Y, target.Y, ref velocity.Y, DampingSeconds, Host.Time.DeltaTime)));
    }

    private void CancelActiveAdjustment()
    {
        if (drag is { Controller.Hand: var hand })
        {
            // The pattern above has already copied the hand, which is still needed to lift the
            // router's suppression once the drag is cleared.
            drag = null;
            router?.SetViewAdjustmentSuppressed(hand, false);
            Array.ForEach(controllers, controller => controller.Chord.Cancel());
        }
    }

    private sealed record Drag(ControllerActions Controller, Quaternion StartRotation, Vector2 OffsetAtStart);

    private sealed class ControllerActions
    {
        public ControllerActions(InputSystem input, HandSide hand)
        {
            (Hand, Map) = (hand, input.CreateMap($"QORV Phase05C {hand} View Adjustment"));
            Trigger = Map.AddAction("Trigger", ActionKind.Value, ForHand(ControllerTriggerValue, hand));
            Grip = Map.AddAction("Grip", ActionKind.Value, ForHand(ControllerGripValue, hand));
            Rotation = Map.AddAction("Device Rotation", ActionKind.Value, ForHand(ControllerDeviceRotation, hand));
            Tracked = Map.AddAction("Tracked", ActionKind.Button, ForHand(ControllerTracked, hand));
        }

        public HandSide Hand { get; }

        public InputActionMap Map { get; }

        public InputAction Trigger { get; }

        public InputAction Grip { get; }

        public InputAction Rotation { get; }

        public InputAction Tracked { get; }

        /// <summary>
        /// Each controller has its own tracker, so one hand's trigger and the other hand's grip
        /// never feed the same chord.
        /// </summary>
        public ViewAdjustmentChordTracker Chord { get; } =
            new(startThreshold: 0.75f, holdThreshold: 0.55f, chordWindowSeconds: 0.25, stableSeconds: 0.1);
    }
}
