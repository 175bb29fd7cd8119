namespace Calderun.Runtime.Headset.Input;

/// <summary>Why the readiness for input was worked out anew.</summary>
public enum PersonActiveInteractionReconcileReason
{
    ColdStart,
    PersonActiveEnter,
    StateChanged,
    ApplicationResumed,
    ApplicationFocusRegained,
    OpenXrFocused,
    ControllerReconnected,
    HandTrackingReacquired,
    ExplicitAudit,
}
