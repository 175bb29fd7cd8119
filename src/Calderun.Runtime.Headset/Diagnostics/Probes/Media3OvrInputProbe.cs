/*
 * Logs controller activity as seen at the device level, next to what the pointer sources report.
 * An inventory is logged on enabling and at each session state change, and it also refreshes the
 * source list that the trigger lines use. Update polls the triggers and logs only their edges,
 * while device changes are logged at a limited rate. The two epochs tie the inventory lines to the
 * state changes before them.
 */
using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Domain;
using Calderun.Platform.Input;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Input.Pointers;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Diagnostics.Probes;

/// <summary>Logs what the headset reports of its controllers, for comparing with what reaches the router.</summary>
public sealed class Media3OvrInputProbe : Component
{
    private const double RawLogIntervalSeconds = 1;

    /// <summary>
    /// Remembers which hands were held at the last poll, so a press or release is logged once and
    /// not at every update.
    /// </summary>
    private readonly HashSet<HandSide> heldTriggers = [];
    private List<QorvPointerSource> sources = [];
    private int mapEnableEpoch;
    private int focusEpoch;
    private double nextRawLogAt;

    public void LogInventory(string reason)
    {
        // LogTriggerEdge looks in this list, so a pointer source created later goes unnoticed
        // until the next inventory.
        sources = Host.Scene.GetAllInChildren<QorvPointerSource>();
        var pointers = sources.Select(source =>
            $"{LogWord.Of(source.SourceId)}:{source.IsActionMapEnabled}:{source.ResolvedPressControlCount}:{source.SystemAvailable}");
        var devices = Host.Input.Devices.Select(device => $"{LogWord.Of(device.Layout)}:{LogWord.Of(device.Usage)}");
        Host.Log.Info($"QORV_MEDIA3_OVR_INPUT_INVENTORY reason={reason} map_epoch={mapEnableEpoch} focus_epoch={focusEpoch} "
            + $"state={Host.SessionState.Current} sources=[{string.Join(',', pointers)}] devices=[{string.Join(',', devices)}]");
    }

    protected override void OnEnable()
    {
        Host.SessionState.Changed += OnFocusChanged;
        Host.Input.DeviceChanged += OnRawEvent;
        LogInventory("enabled");
    }

    protected override void OnUpdate()
    {
        LogTriggerEdge(HandSide.Left);
        LogTriggerEdge(HandSide.Right);
    }

    protected override void OnDisable()
    {
        Host.SessionState.Changed -= OnFocusChanged;
        Host.Input.DeviceChanged -= OnRawEvent;
    }

    private void OnFocusChanged(QorvOpenXrSessionStateChange change)
    {
        // Rises only on entering Focused, while mapEnableEpoch rises on every state change:
        // entering and then leaving Focused adds 1 to the first and 2 to the second.
        focusEpoch += change is { Current: QorvOpenXrSessionState.Focused, Previous: not QorvOpenXrSessionState.Focused } ? 1 : 0;
        mapEnableEpoch++;
        Host.Log.Info(
            $"QORV_MEDIA3_OVR_INPUT_FOCUS previous={change.Previous} current={change.Current} focus_epoch={focusEpoch} "
            + $"map_epoch={mapEnableEpoch}");
        LogInventory("focus-change");
    }

    private void OnRawEvent(InputDevice device, DeviceChange change)
    {
        // After a line at 10.0 s, a change at 10.4 s is dropped without being counted, and one at
        // 11.0 s is logged. Devices that are not controllers do not use up the interval.
        if (device is XrController && Host.Time.RealTime >= nextRawLogAt)
        {
            nextRawLogAt = Host.Time.RealTime + RawLogIntervalSeconds;
            Host.Log.Info(
                $"QORV_MEDIA3_OVR_INPUT_RAW device_id={device.Id} layout={LogWord.Of(device.Layout)} "
                + $"event={change} frame={Host.Time.FrameCount}");
        }
    }

    private void LogTriggerEdge(HandSide hand)
    {
        var usage = QorvStandardBindingPaths.UsageOf(hand);
        var isHeld = Host.Input.Devices.Any(device => device is XrController { TriggerPressed.IsPressed: true } && device.Usage == usage);
        // Add and Remove return true only if the set changed, which is exactly an edge. A
        // controller that disappears while held therefore logs "canceled".
        if (isHeld ? heldTriggers.Add(hand) : heldTriggers.Remove(hand))
        {
            var source = sources.ControllerOf(hand);
            Host.Log.Info($"QORV_MEDIA3_OVR_INPUT_OVR hand={hand} phase={(isHeld ? "started" : "canceled")} "
                + $"inputsystem_controls={source?.ResolvedPressControlCount ?? 0} "
                + $"map_enabled={(source is { IsActionMapEnabled: true }).Lower} "
                + $"final_consumer={(source is null ? "unresolved" : nameof(QorvInteractionRouter))}");
        }
    }
}
