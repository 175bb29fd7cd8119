/*
 * Names the device controls that input actions bind to and fills in the hand they belong to. Each
 * constant is a template with a slot in doubled braces; a caller passes one to ForHand, which asks
 * UsageOf for the hand's usage name and puts it in the slot. Nothing here holds state, so calls
 * may come in any order.
 */
using Calderun.Core.Domain;
using Calderun.Platform.Input;

namespace Calderun.Runtime.Headset.Input;

/// <summary>The controls of controllers and hands, as templates for <see cref="ForHand"/>.</summary>
public static class QorvStandardBindingPaths
{
    public const string ControllerPosition = "<XRController>{{0}}/pointerPosition";
    public const string ControllerRotation = "<XRController>{{0}}/pointerRotation";
    public const string ControllerDevicePosition = "<XRController>{{0}}/devicePosition";
    public const string ControllerDeviceRotation = "<XRController>{{0}}/deviceRotation";
    public const string ControllerTracked = "<XRController>{{0}}/isTracked";
    public const string ControllerTrigger = "<XRController>{{0}}/triggerPressed";
    public const string ControllerTriggerValue = "<XRController>{{0}}/trigger";
    public const string ControllerGripValue = "<XRController>{{0}}/grip";
    public const string ControllerAlternateSubmit = "<XRController>{{0}}/primaryButton";
    public const string ControllerBack = "<XRController>{{0}}/secondaryButton";
    public const string ControllerScroll = "<XRController>{{0}}/primary2DAxis";
    public const string MetaAimPosition = "<MetaAimHand>{{0}}/devicePosition";
    public const string MetaAimRotation = "<MetaAimHand>{{0}}/deviceRotation";
    public const string MetaAimTracked = "<MetaAimHand>{{0}}/isTracked";
    public const string MetaAimPinch = "<MetaAimHand>{{0}}/indexPressed";
    public const string XrHandPosition = "<XRHandDevice>{{0}}/aimPosition";
    public const string XrHandRotation = "<XRHandDevice>{{0}}/aimRotation";
    public const string XrHandTracked = "<XRHandDevice>{{0}}/isTracked";
    public const string XrHandPinch = "<XRHandDevice>{{0}}/aimActivateValue";

    /// <summary>
    /// These are plain strings, so both pairs of braces are really in the template. Replacing the
    /// inner {0} leaves the outer pair: a usage of X turns {{0}}/trigger into {X}/trigger.
    /// string.Format would read the doubled braces as escapes and insert no hand.
    /// </summary>
    public static string ForHand(string template, HandSide hand) => template.Replace("{0}", UsageOf(hand), StringComparison.Ordinal);

    /// <summary>
    /// A value other than Left gets the right hand's usage.
    /// </summary>
    public static string UsageOf(HandSide hand) => hand == HandSide.Left ? InputDevice.LeftHand : InputDevice.RightHand;
}
