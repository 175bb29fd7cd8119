/*
 * Works in epochs, each beginning when the component is created or a new tracking origin is
 * accepted. BeginPendingEpoch records the anchors' poses inside the root and hides it; OnUpdate
 * then feeds eye samples to the model until it commits, and Place moves the root, checks the
 * anchors and shows it again. The wish to show the root is kept apart from its actual state, so
 * callers may change it at any time. Subscriptions to origin and focus changes last only while the
 * component is enabled.
 */
using Calderun.Engine.Rendering;
using Calderun.Platform.Xr;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Spatial;

/// <summary>
/// Stands the encounter root at the viewer's eye, level and facing their way, once for each tracking origin.
/// Until the head has been steady the root is hidden, so this component must live outside it.
/// </summary>
public sealed class EncounterSpatialAuthority(int stableSamplesRequired = EncounterSpatialEpochModel.DefaultStableSamples) : Component
{
    private const float AnchorTolerance = 0.00001f;

    private readonly EncounterSpatialEpochModel model = new(stableSamplesRequired);
    private IReadOnlyList<Node> canonicalSpatialAnchors = [];
    /// <summary>
    /// Taken when an epoch begins and compared once the root has moved: placing the root must not
    /// alter anything inside it.
    /// </summary>
    private (Node Anchor, Matrix4x4 Pose)[] pendingAnchorPoses = [];
    private OverviewLayoutFrame? overviewLayoutFrame;
    private bool desiredEncounterActive = true;

    /// <summary>False when an epoch starts pending, true when it is committed.</summary>
    public event Action<bool>? PublicationReadinessChanged;

    public Node EncounterRoot { get; private set; } = null!;

    public int OriginEpoch => model.OriginEpoch;

    public int CommittedOriginEpoch => model.CommittedOriginEpoch;

    public int AuthorityCommitId => model.AuthorityCommitId;

    public bool IsCurrentOriginCommitted => model.IsCommitted;

    public bool IsPending => model.IsPending;

    public int StableSampleCount => model.StableSampleCount;

    internal Camera? CenterEyeCamera { get; private set; }

    internal OpenXrFocusRecoveryGate? FocusGate { get; private set; }

    internal ISpatialOriginEventSource? OriginEventSource { get; private set; }

    public void ConfigureForAuthoring(
        Node encounterRoot,
        Camera centerEyeCamera,
        OpenXrFocusRecoveryGate focusGate,
        ISpatialOriginEventSource originEventSource,
        OverviewLayoutFrame? layoutFrame = null,
        IReadOnlyList<Node>? anchors = null)
    {
        (EncounterRoot, CenterEyeCamera, FocusGate, OriginEventSource) = (encounterRoot, centerEyeCamera, focusGate, originEventSource);
        overviewLayoutFrame = layoutFrame;
        canonicalSpatialAnchors = anchors ?? [];
    }

    /// <summary>
    /// Returns once no newer origin is outstanding, so an origin change during the wait prolongs
    /// it.
    /// </summary>
    public Task WaitUntilCurrentOriginCommittedAsync(CancellationToken token) => Host.WaitUntilAsync(() => IsCurrentOriginCommitted, token);

    /// <summary>Shows or hides the root, though never before it has been placed.</summary>
    public void SetEncounterDesiredActive(bool desired)
    {
        desiredEncounterActive = desired;
        // While an epoch is pending only the wish is stored; Place applies it later.
        if (IsCurrentOriginCommitted)
        {
            EncounterRoot.SetActive(desired);
        }
    }

    /// <summary>
    /// Services are looked up for every sample, and a missing one counts as not running or not
    /// tracked.
    /// </summary>
    internal EncounterPoseSample Sample(Camera eye) => new(
        eye.Node.Position,
        eye.Node.Rotation,
        XrRunning: Host.Services.Find<IXrDisplay>() is { IsRunning: true },
        OpenXrFocusedStable: FocusGate is { IsFocusedStable: true },
        TrackingValid: Host.Services.Find<IXrTracking>() is { IsHeadTracked: true });

    protected override void OnCreate()
    {
        if (EncounterRoot is null || CenterEyeCamera is null || FocusGate is null || OriginEventSource is null)
        {
            throw new InvalidOperationException("EncounterSpatialAuthority references are incomplete.");
        }

        // Under the camera, the root would follow every head movement instead of staying where it
        // was placed.
        if (EncounterRoot.IsWithin(CenterEyeCamera.Node))
        {
            throw new InvalidOperationException("Encounter Spatial Root must not be parented under the XR camera.");
        }

        // Read before the first epoch hides the root. A root that starts out inactive therefore
        // stays hidden after placement until somebody asks for it.
        desiredEncounterActive &= EncounterRoot.ActiveSelf;
        model.RequestColdStart();
        BeginPendingEpoch();
    }

    protected override void OnEnable()
    {
        OriginEventSource?.OriginChanged += OnOriginChanged;
        FocusGate?.StabilityChanged += OnStabilityChanged;
    }

    protected override void OnDisable()
    {
        OriginEventSource?.OriginChanged -= OnOriginChanged;
        FocusGate?.StabilityChanged -= OnStabilityChanged;
    }

    protected override void OnUpdate()
    {
        if (!IsPending || OriginEpoch == 0)
        {
            return;
        }

        var sample = Sample(CenterEyeCamera!);
        // TryCommit is asked only after an accepted sample, and that same sample then places the
        // root.
        if (model.Accept(sample) && model.TryCommit())
        {
            Place(sample);
        }
    }

    /// <summary>
    /// Walks the 16 entries row by row: index 6 is row 1, column 2. The tolerance holds for each
    /// entry alone, and NaN counts as a difference.
    /// </summary>
    private static bool IsSamePose(Matrix4x4 first, Matrix4x4 second) =>
        Enumerable.Range(0, 16).All(i => MathF.Abs(first[i / 4, i % 4] - second[i / 4, i % 4]) <= AnchorTolerance);

    private void BeginPendingEpoch()
    {
        // Anchors outside the root are left out, as they have no pose within it.
        pendingAnchorPoses =
            [.. canonicalSpatialAnchors.Where(anchor => anchor.IsWithin(EncounterRoot)).Select(anchor => (anchor, PoseInRoot(anchor)))];
        overviewLayoutFrame?.MarkOriginPending(OriginEpoch);
        // Hidden before listeners hear false, just as Place shows the root before they hear true.
        EncounterRoot.SetActive(false);
        PublicationReadinessChanged?.Invoke(false);
    }

    private void Place(EncounterPoseSample eye)
    {
        // Takes the eye's full position, height included, but only its level heading, so a tilted
        // head does not tilt the encounter.
        EncounterRoot.SetPositionAndRotation(eye.Position, Quaternion.LookRotation(eye.LevelForward.Normalized));
        // When nothing has drifted, Find yields a default tuple whose Anchor is null. The
        // comparison comes before the layout frame and the listeners can react to the commit.
        var drifted = Array.Find(pendingAnchorPoses, captured => !IsSamePose(captured.Pose, PoseInRoot(captured.Anchor))).Anchor;
        overviewLayoutFrame?.MarkOriginCommitted(OriginEpoch, AuthorityCommitId);
        EncounterRoot.SetActive(desiredEncounterActive);
        PublicationReadinessChanged?.Invoke(true);

        // Reported last: the epoch is committed by now, and must not be left with a hidden root.
        if (drifted is not null)
        {
            throw new InvalidOperationException($"Canonical local matrix changed during authority commit: {drifted.Path}");
        }
    }

    // Not by way of world space, whose rounding alone would exceed the tolerance far from the origin.
    private Matrix4x4 PoseInRoot(Node? node) =>
        node is null || node == EncounterRoot ? Matrix4x4.Identity : node.LocalToParent * PoseInRoot(node.Parent);

    private void OnOriginChanged(SpatialOriginEvent change)
    {
        // A revision the model turns down leaves the present placement untouched.
        if (model.RequestOriginRevision(change.Revision))
        {
            BeginPendingEpoch();
        }
    }

    private void OnStabilityChanged(bool stable)
    {
        // Samples from before a loss of focus must not count toward steadiness. Regaining it needs
        // no action, since each sample reads the gate itself.
        if (!stable)
        {
            model.InvalidateSamples();
        }
    }
}
