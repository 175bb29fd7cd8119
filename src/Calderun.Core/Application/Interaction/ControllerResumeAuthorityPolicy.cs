namespace Calderun.Core.Application.Interaction;

/// <summary>Why a controller may or may not drive the pointer after a resume.</summary>
public enum ControllerResumeAuthorityState
{
    GateClosed,
    ProviderUnavailable,
    ProviderDisabled,
    RuntimeCallbacksMissing,
    RuntimeActionMapDisabled,
    AwaitingTracking,
    Ready,
}

/// <summary>Names the first thing that keeps a controller from driving the pointer.</summary>
public static class ControllerResumeAuthorityPolicy
{
    public static ControllerResumeAuthorityState Resolve(
        bool focusedStable,
        bool providerDevicePresent,
        bool providerDeviceEnabled,
        bool callbacksRegistered,
        bool actionMapEnabled,
        bool tracked) =>
        !focusedStable ? ControllerResumeAuthorityState.GateClosed
        : !providerDevicePresent ? ControllerResumeAuthorityState.ProviderUnavailable
        : !providerDeviceEnabled ? ControllerResumeAuthorityState.ProviderDisabled
        : !callbacksRegistered ? ControllerResumeAuthorityState.RuntimeCallbacksMissing
        : !actionMapEnabled ? ControllerResumeAuthorityState.RuntimeActionMapDisabled
        : !tracked ? ControllerResumeAuthorityState.AwaitingTracking
        : ControllerResumeAuthorityState.Ready;
}
