/*
 * Holds the plain data that ControllerResumeLifecycleAudit fills and writes out: a file has a list
 * of records, and each record has one audit per hand.
 */
namespace Calderun.Runtime.Headset.Diagnostics.Probes;

/// <summary>The state of both controllers' input paths at one moment.</summary>
public sealed class ControllerResumeAuditRecord
{
    /// <summary>
    /// This field, the frame, the time and the device-change fields still have their defaults when
    /// the record is compared with the last one, so they never make a state count as new.
    /// </summary>
    public string reason = "";
    public int frame;
    public double realtime;
    public bool applicationFocused;
    public int focusEpoch;
    public string openXrSessionState = "";
    public bool focusedStable;
    public int changedDeviceId;
    public string changedDeviceLayout = "";
    public string deviceChange = "";
    public bool viewAdjustmentActionMapsEnabled;
    public int suppressedDuplicateEventsSincePrevious;
    public ControllerHandResumeAudit left = new();
    public ControllerHandResumeAudit right = new();
}

/// <summary>One controller's path from its device to its pointer.</summary>
public sealed class ControllerHandResumeAudit
{
    public string hand = "";
    public string authorityState = "";
    public bool providerDevicePresent;
    public bool providerDeviceEnabled;
    public int providerDeviceCount;
    public string[] providerLayouts = [];
    public bool actionMapEnabled;
    public bool callbacksRegistered;
    public bool systemAvailable;
    public int resolvedPressControlCount;
    public bool tracked;
    /// <summary>
    /// An identity hash of the pointer source, 0 when there is none.
    /// </summary>
    public int sourceInstanceId;
}

/// <summary>The audit's file.</summary>
public sealed class ControllerResumeAuditFile
{
    public List<ControllerResumeAuditRecord> records = [];
}
