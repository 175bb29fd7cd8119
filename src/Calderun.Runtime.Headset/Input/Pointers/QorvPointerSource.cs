/*
 * Holds the state of one pointer and ties it to the component's life. OnCreate builds the action
 * map, OnEnable subscribes to it, OnUpdate follows the device, and OnDisable unsubscribes and
 * withdraws the pointer. The router switches the pointer through ReconcileSystemAvailability,
 * SetInteractionActive and SetPeerHandHoverAvailable. Together with tracking these decide
 * HoverAvailable, which UpdateRay copies to the ray and its line, so a change to any of them must
 * be followed by UpdateRay.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Input;

namespace Calderun.Runtime.Headset.Input.Pointers;

/// <summary>Reports what one controller or hand does. Its ray hovers and presses only as far as the router lets it.</summary>
public sealed partial class QorvPointerSource : Component
{
    private QorvInteractionSettings settings = new();
    private PointerActions? actions;
    private bool peerHandHoverAvailable;

    public string SourceId { get; private set; } = "right-controller";

    public QorvInputModality Modality { get; private set; } = QorvInputModality.Controller;

    public HandSide Hand { get; private set; } = HandSide.Right;

    public RayInteractor? RayInteractor { get; private set; }

    public RayLineVisual? LineVisual { get; private set; }

    /// <summary>Whether the application takes pointer input at all.</summary>
    public bool SystemAvailable { get; private set; }

    /// <summary>Whether this is the one active pointer.</summary>
    public bool InteractionActive { get; private set; }

    /// <summary>
    /// Two ways to hover: as the active pointer, or as a hand beside an active hand. A controller
    /// has only the first, because SetPeerHandHoverAvailable refuses other modalities.
    /// </summary>
    public bool HoverAvailable => SystemAvailable && IsTracked && (InteractionActive || peerHandHoverAvailable);

    public string ActionMapName => $"QORV {Hand} {Modality}";

    public bool CallbacksRegistered { get; private set; }

    public bool IsActionMapEnabled => actions is { Map.Enabled: true };

    public int ResolvedPressControlCount => actions?.Press.Controls.Count ?? 0;

    /// <summary>How often the action map has been switched on.</summary>
    public int ActionMapEnableEpoch { get; private set; }

    /// <summary>
    /// Has to run before OnCreate, which names and builds the action map from the hand and modality
    /// given here. Null settings become the defaults, and a null ray or line is looked up on the
    /// node in OnCreate.
    /// </summary>
    public void ConfigureForAuthoring(
        string sourceId,
        QorvInputModality modality,
        HandSide hand,
        QorvInteractionSettings? settings,
        RayInteractor? rayInteractor,
        RayLineVisual? lineVisual)
    {
        (SourceId, Modality, Hand, RayInteractor, LineVisual) = (sourceId, modality, hand, rayInteractor, lineVisual);
        this.settings = settings ?? new();
    }

    public void ReconcileSystemAvailability(bool available)
    {
        // Stored even while the component is disabled; OnEnable applies it again.
        SystemAvailable = available;
        if (!available || !IsActiveAndEnabled)
        {
            Withdraw();
        }
        else if (actions is { Map.Enabled: false })
        {
            // Reached only when the map is off, so repeated calls with true neither enable it
            // again nor raise the epoch.
            actions.Map.Enable();
            ActionMapEnableEpoch++;
        }
    }

    public void SetInteractionActive(bool active)
    {
        // Cannot become true while the system is unavailable, so availability has to be set first.
        InteractionActive = active && SystemAvailable;
        UpdateRay();
        if (!InteractionActive)
        {
            SetAcceptedUiPress(false);
        }
    }

    /// <summary>Lets a hand show its ray while the other hand is the active pointer.</summary>
    public void SetPeerHandHoverAvailable(bool available)
    {
        peerHandHoverAvailable = available && Modality == QorvInputModality.Hand && SystemAvailable;
        UpdateRay();
    }

    public void SetAcceptedUiPress(bool pressed)
    {
        // A release passes in every state, so that a press cannot stay down on the ray after the
        // pointer loses its role or its tracking.
        if (!pressed || (InteractionActive && IsTracked))
        {
            RayInteractor?.SetUiPress(pressed);
        }
    }

    /// <summary>Finds the control under the ray, provided that it can be used.</summary>
    public bool TryGetEligibleTarget(out Node? target)
    {
        var hit = HoverAvailable ? RayInteractor?.CurrentUiHit?.Node : null;
        // A submit handler is preferred to a click handler, and the one chosen is then dropped if
        // its Selectable is disabled or not interactable.
        target = IfUsable(UiEvents.FindTarget<ISubmitHandler>(hit) ?? UiEvents.FindTarget<IClickHandler>(hit));
        return target is not null;
    }

    /// <summary>A development log line about the controls that this pointer found, which this build never writes.</summary>
    public string DescribeReadiness() =>
        $"QORV_PHASE05B_SOURCE_READY source={SourceId} modality={Modality} hand={Hand} {actions?.DescribeBindings()}";

    public void SendAcceptedHaptic()
    {
        // No action is held when a click ends or the back button is used, and those are confirmed too.
        var device = (actions?.Press.ActiveControl ?? actions?.AlternateSubmit.ActiveControl)?.Device ?? trackingDevice;
        // Only a controller that supports rumble matches, so a hand gets no pulse.
        if (device is XrController { SupportsRumble: true } controller)
        {
            controller.SendHapticImpulse(settings.AcceptedHapticAmplitude, settings.AcceptedHapticDurationSeconds);
        }
    }

    /// <summary>
    /// A node without a Selectable passes as usable, and null stays null.
    /// </summary>
    internal static Node? IfUsable(Node? target) =>
        target?.Get<Selectable>() is null or { IsActiveAndEnabled: true, IsInteractable: true } ? target : null;

    protected override void OnCreate()
    {
        // Parts given through ConfigureForAuthoring are kept; the node is searched only for
        // missing ones.
        RayInteractor ??= Node.Get<RayInteractor>();
        LineVisual ??= Node.Get<RayLineVisual>();
        actions = new PointerActions(Host.Input.CreateMap(ActionMapName), Modality, Hand);
        SetInteractionActive(false);
    }

    protected override void OnEnable()
    {
        actions!.Press.Performed += OnPressPerformed;
        actions.Press.Canceled += OnPressCanceled;
        actions.AlternateSubmit.Performed += OnAlternateSubmitPerformed;
        actions.Back.Performed += OnBackPerformed;
        actions.Map.BoundControlsAboutToChange += LoseTracking;
        Host.Input.DeviceChanged += OnDeviceChanged;
        CallbacksRegistered = true;

        // Availability may have been set while this was disabled. It is applied after the
        // subscriptions, so that the handlers are in place when the map is switched on.
        ReconcileSystemAvailability(SystemAvailable);
        foreach (var aimHand in actions.AimHands)
        {
            ResetHandProviderEdges(aimHand);
        }
    }

    protected override void OnUpdate()
    {
        if (SystemAvailable)
        {
            // The order matters: the pose and the release check both read the device chosen here,
            // and scrolling needs InteractionActive as the tracking events have left it.
            RefreshTracking();
            FollowPose();
            CatchUnreportedRelease();
            RepeatScroll();
        }

        // Outside the condition, so the ray is also kept off while the system is unavailable.
        UpdateRay();
    }

    protected override void OnDisable()
    {
        actions!.Press.Performed -= OnPressPerformed;
        actions.Press.Canceled -= OnPressCanceled;
        actions.AlternateSubmit.Performed -= OnAlternateSubmitPerformed;
        actions.Back.Performed -= OnBackPerformed;
        actions.Map.BoundControlsAboutToChange -= LoseTracking;
        Host.Input.DeviceChanged -= OnDeviceChanged;
        CallbacksRegistered = false;
        Withdraw();
    }

    /// <summary>
    /// The map made in OnCreate belongs to this component, so it is disposed of here.
    /// </summary>
    protected override void OnDestroy() => actions!.Map.Dispose();

    private void Withdraw()
    {
        // May run before OnCreate, when there is no map yet. LoseTracking comes before the flags
        // are cleared, and its TrackingLost event still reaches the router during OnDisable, since
        // only the input callbacks have been removed by then.
        actions?.Map.Disable();
        LoseTracking();
        SetInteractionActive(false);
        SetPeerHandHoverAvailable(false);
    }

    private void UpdateRay()
    {
        RayInteractor?.EnableUiInteraction = HoverAvailable;
        LineVisual?.Enabled = HoverAvailable;
    }
}
