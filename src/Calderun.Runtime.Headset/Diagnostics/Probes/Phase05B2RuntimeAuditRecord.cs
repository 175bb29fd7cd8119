/*
 * Holds plain data and no logic: Phase05B2RuntimeAudit fills one Phase05B2RuntimeAuditRecord per
 * capture, with an object record for each listed match and an eye record for each eye, and the
 * whole is written as JSON. Values that a capture does not set keep the defaults given here.
 */
namespace Calderun.Runtime.Headset.Diagnostics.Probes;

/// <summary>What the overview consists of in one frame, and whether its navigation is centred between the panels.</summary>
public sealed class Phase05B2RuntimeAuditRecord
{
    public string reason = "";
    public int frame;
    public double realtime;
    public string state = "";
    public int layoutCycle;
    public bool invariantPassed;
    public int personCardCount;
    public int spotlightPresenterCount;
    public int experienceOverviewCount;
    public int thumbnailContainerCount;
    public int navigationAnchorCount;
    public int previousCount;
    public int nextCount;
    public int legacyTwoMeterCardCount;
    public int legacyDetailFloatCount;
    public int pointerSourceCount;
    public int pointerCallbacksRegistered;
    public bool routerListenersRegistered;
    public string openXrSessionState = "";
    public int focusEpoch;
    public int focusStableFrameCount;
    public bool openXrFocusedStable;
    /// <summary>
    /// -1 when the gate had no sample, as with focusSampleTimestamp.
    /// </summary>
    public int focusSampleFrame;
    public double focusSampleTimestamp;
    public string focusSampleSource = "";
    public bool navigationMeasurementAvailable;
    /// <summary>
    /// False both when the error is too large and when no measurement was possible;
    /// navigationMeasurementAvailable tells the two apart.
    /// </summary>
    public bool navigationTolerancePassed;
    public string navigationMeasurementUnavailableReason = "";
    /// <summary>
    /// The audit sets both eyes together or leaves both null, so one eye's figures never appear
    /// alone.
    /// </summary>
    public Phase05B2NavigationEyeRecord? leftEye;
    public Phase05B2NavigationEyeRecord? rightEye;
    public List<Phase05B2RuntimeObjectRecord> objects = [];
}

/// <summary>The corridor between the panels as one eye sees it.</summary>
public sealed class Phase05B2NavigationEyeRecord
{
    public float personInnerEdgeViewportX;
    public float experienceInnerEdgeViewportX;
    public float corridorMidpointViewportX;
    public float navigationCenterViewportX;
    public float errorPixels;
}

/// <summary>One node of the overview and where it stands.</summary>
public sealed class Phase05B2RuntimeObjectRecord
{
    public string role = "";
    public string name = "";
    public int instanceId;
    public bool activeSelf;
    public bool activeInHierarchy;
    public string parentChain = "";
    public string scene = "";
    public Vector3 worldPosition;
    public Vector3 worldRotationEuler;
    public Vector3 worldScale;
    public float[] worldMatrix = [];
    /// <summary>
    /// The audit does not set this, so the nodes it lists carry the same text, whatever created
    /// them.
    /// </summary>
    public string creationEntry = "scene-authored:Phase05BStandardInteractionConfigurator";
}
