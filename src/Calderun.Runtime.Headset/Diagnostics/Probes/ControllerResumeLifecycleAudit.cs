/*
 * Audits how the controllers' input paths recover by taking a snapshot at each focus, device or
 * focus-stability event. Record compares the snapshot with the last one kept and either counts it
 * as a duplicate, or stamps it with the event, logs a line per hand and writes the audit.
 * CaptureState and CaptureHand read the focus gate, pointer sources and devices, and a missing
 * part yields a default value, not an error. ConfigureForAuthoring supplies those parts.
 */
using System.Runtime.CompilerServices;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Domain;
using Calderun.Platform.Input;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Input.Pointers;
using Calderun.Runtime.Headset.Input.Story;
using Calderun.Runtime.XrSession;
using Calderun.Storage;

namespace Calderun.Runtime.Headset.Diagnostics.Probes;

/// <summary>Records whether each controller's input path is ready again after a loss of focus.</summary>
public sealed class ControllerResumeLifecycleAudit : Component
{
    public const string RelativeAuditPath = "QorvDebug/phase05c2-controller-resume.json";

    private readonly ControllerResumeAuditFile file = new();
    private OpenXrFocusRecoveryGate? focusGate;
    private IReadOnlyList<QorvPointerSource> pointerSources = [];
    private Vr180ViewAdjustmentController? viewAdjustment;
    private string? lastSignature;
    /// <summary>
    /// Counts duplicates since the last kept record and returns to 0 with each new one, while
    /// SuppressedDuplicateEvents keeps the running total.
    /// </summary>
    private int duplicatesSincePrevious;

    public ControllerResumeAuditRecord? LastRecord => file.records.LastOrDefault();

    public int SuppressedDuplicateEvents { get; private set; }

    /// <summary>
    /// Call this while the component is disabled: OnEnable and OnDisable attach to and detach from
    /// whichever gate is set at that moment.
    /// </summary>
    public void ConfigureForAuthoring(
        OpenXrFocusRecoveryGate? focusGate,
        IReadOnlyList<QorvPointerSource> pointerSources,
        Vr180ViewAdjustmentController? viewAdjustment) =>
        (this.focusGate, this.pointerSources, this.viewAdjustment) = (focusGate, pointerSources, viewAdjustment);

    /// <summary>Logs the present state and adds it to the audit's file, unless it is the state recorded last.</summary>
    public void Record(string reason, InputDevice? changedDevice = null, DeviceChange? change = null)
    {
        var record = CaptureState();
        // Taken before reason, frame and time are filled in. With those included, nearly every
        // event would look new; as it is, a device event that leaves the state unchanged counts as
        // a duplicate of a focus event.
        var signature = LenientJson.Write(record);
        if (signature == lastSignature)
        {
            duplicatesSincePrevious++;
            SuppressedDuplicateEvents++;
            return;
        }

        (record.reason, record.frame, record.realtime) = (reason, Host.Time.FrameCount, Host.Time.RealTime);
        (record.changedDeviceId, record.changedDeviceLayout, record.deviceChange) =
            (changedDevice?.Id ?? 0, changedDevice?.Layout ?? "", $"{change}");
        // The count belongs to the gap before this record: after three suppressed events the next
        // kept record carries 3, and counting restarts at 0.
        record.suppressedDuplicateEventsSincePrevious = duplicatesSincePrevious;
        (lastSignature, duplicatesSincePrevious) = (signature, 0);
        file.records.Add(record);
        // Logging follows the stamping above because the lines print those fields. Both hands are
        // logged even if only one changed.
        Log(record, record.left);
        Log(record, record.right);
        // The whole list is handed over each time, so the audit is written with earlier records as
        // well as the new one.
        ProbeText.WriteAudit(Host, RelativeAuditPath, file);
    }

    protected override void OnEnable()
    {
        Host.FocusChanged += OnFocusChanged;
        Host.Input.DeviceChanged += OnDeviceChanged;
        focusGate?.StabilityChanged += OnStabilityChanged;
    }

    protected override void OnDisable()
    {
        Host.FocusChanged -= OnFocusChanged;
        Host.Input.DeviceChanged -= OnDeviceChanged;
        focusGate?.StabilityChanged -= OnStabilityChanged;
    }

    private void OnFocusChanged(bool focused) => Record("application-focus");

    /// <summary>
    /// Fires for any input device, not just controllers; one that leaves the captured state alone
    /// ends up as a duplicate.
    /// </summary>
    private void OnDeviceChanged(InputDevice device, DeviceChange change) => Record("device-change", device, change);

    private void OnStabilityChanged(bool stable) => Record("focus-stability");

    /// <summary>
    /// Without a gate the epoch is -1, the session state Unknown and stability false; the property
    /// patterns turn a missing object into false.
    /// </summary>
    private ControllerResumeAuditRecord CaptureState() => new()
    {
        applicationFocused = Host.IsFocused,
        focusEpoch = focusGate?.FocusEpoch ?? -1,
        openXrSessionState = $"{focusGate?.SessionState ?? QorvOpenXrSessionState.Unknown}",
        focusedStable = focusGate is { IsFocusedStable: true },
        viewAdjustmentActionMapsEnabled = viewAdjustment is { ActionMapsEnabled: true },
        left = CaptureHand(HandSide.Left),
        right = CaptureHand(HandSide.Right),
    };

    private ControllerHandResumeAudit CaptureHand(HandSide hand)
    {
        var source = pointerSources.ControllerOf(hand);
        // Several devices can match one hand. With two of them, one disabled, the audit shows
        // present and enabled as true and a count of 2, so enabled means at least one.
        var devices = Host.Input.Devices
            .Where(device => device is XrController && device.Usage == QorvStandardBindingPaths.UsageOf(hand)).ToList();
        var audit = new ControllerHandResumeAudit
        {
            hand = $"{hand}",
            providerDevicePresent = devices.Count > 0,
            providerDeviceEnabled = devices.Exists(device => device.Enabled),
            providerDeviceCount = devices.Count,
            providerLayouts = [.. devices.Select(device => device.Layout).Distinct()],
            actionMapEnabled = source is { IsActionMapEnabled: true },
            callbacksRegistered = source is { CallbacksRegistered: true },
            systemAvailable = source is { SystemAvailable: true },
            resolvedPressControlCount = source?.ResolvedPressControlCount ?? 0,
            tracked = source is { IsTracked: true },
            sourceInstanceId = RuntimeHelpers.GetHashCode(source),
        };
        // Resolved after the initializer because it reads the audit's own values, so the authority
        // agrees with the flags recorded beside it.
        audit.authorityState = ControllerResumeAuthorityPolicy.Resolve(
            focusGate is { IsFocusedStable: true },
            audit.providerDevicePresent,
            audit.providerDeviceEnabled,
            audit.callbacksRegistered,
            audit.actionMapEnabled,
            audit.tracked).ToString();
        return audit;
    }

    /// <summary>
    /// Both lines of a record carry the same duplicate count, so adding up the two hands would
    /// double it.
    /// </summary>
    private void Log(ControllerResumeAuditRecord record, ControllerHandResumeAudit hand) => Host.Log.Info(
        $"QORV_PHASE05C2_CONTROLLER_RESUME frame={record.frame} reason={record.reason} epoch={record.focusEpoch} "
        + $"stable={record.focusedStable.Lower} hand={hand.hand} authority={hand.authorityState} "
        + $"providerPresent={hand.providerDevicePresent.Lower} providerEnabled={hand.providerDeviceEnabled.Lower} "
        + $"mapEnabled={hand.actionMapEnabled.Lower} callbacks={hand.callbacksRegistered.Lower} tracked={hand.tracked.Lower} "
        + $"suppressedDuplicates={record.suppressedDuplicateEventsSincePrevious}");
}
