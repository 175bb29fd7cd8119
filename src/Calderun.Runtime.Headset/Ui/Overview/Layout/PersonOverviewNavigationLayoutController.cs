/*
 * Poses the component's node so that the visible navigation group sits midway between the two
 * panels, and measures how well that holds in each eye. ConfigureForAuthoring supplies the
 * references and must run before any layout. ReconcileAuthoritativeLayout lays out through
 * ApplyLayout and records the pose with CommitAuthoritativeLayout, unless the same epoch and cycle
 * were the last ones committed. Place does the posing, except when a layout profile was found
 * among the parents: then the poses are measured and must stay unchanged.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Spatial;
using static Calderun.Runtime.Headset.Ui.Overview.Layout.LayoutRule;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>
/// Hangs its node, the navigation cluster, below eye level where both eyes see it centred between the overview's panels.
/// Under a layout profile it only measures.
/// </summary>
public sealed class PersonOverviewNavigationLayoutController : Component
{
    public const float DefaultDistanceMeters = 1.1f;
    public const float DefaultPitchDegrees = -27;
    public const float MaximumHorizontalErrorPixels = 5;
    public const float FinalVisibleContourBiasMeters = 0.0035f;

    /// <summary>
    /// Marks an epoch or cycle that does not exist yet. The cycle also has this value when there is
    /// no visibility controller.
    /// </summary>
    private const int Never = int.MinValue;
    private const int CorrectionSteps = 3;
    private const float ProbeMeters = 0.002f;
    private const float LongestStepMeters = 0.05f;

    private Camera camera = null!;
    private bool useStableRootCornerCorridor;
    private float? stereoCorrectionMeters;
    private EncounterLayoutProfileApplier? encounterLayout;

    public float TargetDistanceMeters { get; private set; } = DefaultDistanceMeters;

    public float TargetPitchDegrees { get; private set; } = DefaultPitchDegrees;

    public RectNode PersonPanel { get; private set; } = null!;

    public RectNode ExperiencePanel { get; private set; } = null!;

    public RectNode NavigationGroup { get; private set; } = null!;

    public OverviewLayoutFrame LayoutFrame { get; private set; } = null!;

    public PersonOverviewVisibilityController? OverviewVisibility { get; private set; }

    public PersonOverviewNavigationLayoutSnapshot LastLayout { get; private set; }

    public Level1CorridorLayoutSnapshot LastCorridor { get; private set; }

    public int AuthoritativeRestoreCount { get; private set; }

    public bool HasCanonicalPose => AuthoritativeRestoreCount > 0;

    public int LastRestoredFocusEpoch { get; private set; } = Never;

    public int LastReconciledLayoutCycle { get; private set; } = Never;

    public Vector3 CanonicalLocalPosition { get; private set; }

    public Quaternion CanonicalLocalRotation { get; private set; }

    public Vector3 CanonicalLocalScale { get; private set; }

    /// <summary>
    /// Distances below 0.5 are raised to it and pitches are held between -35 and -10, so 0 becomes
    /// -10. The record of commits and the stereo correction are cleared, so the next reconcile lays
    /// out anew.
    /// </summary>
    public void ConfigureForAuthoring(
        Camera camera,
        RectNode personPanel,
        RectNode experiencePanel,
        RectNode navigationGroup,
        float distanceMeters,
        float pitchDegrees,
        OverviewLayoutFrame layoutFrame,
        bool useStableRootCornerCorridor = false,
        PersonOverviewVisibilityController? overviewVisibility = null)
    {
        // Unhooks the former controller before it is replaced. Otherwise it would go on calling
        // here, and configuring twice with the same one would answer each cycle twice.
        OverviewVisibility?.LayoutCycleCommitted -= OnLayoutCycleCommitted;
        (this.camera, PersonPanel, ExperiencePanel, NavigationGroup) = (camera, personPanel, experiencePanel, navigationGroup);
        (TargetDistanceMeters, TargetPitchDegrees) = (MathF.Max(0.5f, distanceMeters), Math.Clamp(pitchDegrees, -35, -10));
        (LayoutFrame, this.useStableRootCornerCorridor, OverviewVisibility) =
            (layoutFrame, useStableRootCornerCorridor, overviewVisibility);
        (stereoCorrectionMeters, AuthoritativeRestoreCount, LastRestoredFocusEpoch, LastReconciledLayoutCycle) = (null, 0, Never, Never);
        OverviewVisibility?.LayoutCycleCommitted += OnLayoutCycleCommitted;
    }

    /// <summary>Lays the cluster out unless that was done for this focus epoch and the overview's present layout cycle.</summary>
    public bool ReconcileAuthoritativeLayout(int focusEpoch)
    {
        var cycle = OverviewVisibility?.LayoutCycle ?? Never;
        // Without the first test, an epoch and cycle that both equal Never would pass for done
        // before anything was committed.
        if (HasCanonicalPose && (focusEpoch, cycle) == (LastRestoredFocusEpoch, LastReconciledLayoutCycle))
        {
            return false;
        }

        ApplyAuthoritativeLayoutCandidate();
        CommitAuthoritativeLayout(focusEpoch, cycle);
        return true;
    }

    /// <summary>
    /// Starts from the last committed scale, as Place sets position and rotation but not scale.
    /// Under a profile the scale is left alone.
    /// </summary>
    public PersonOverviewNavigationLayoutSnapshot ApplyAuthoritativeLayoutCandidate()
    {
        if (HasCanonicalPose && encounterLayout is null)
        {
            Node.LocalScale = CanonicalLocalScale;
        }

        return ApplyLayout();
    }

    /// <summary>
    /// Records the node's pose as it stands, without laying it out. Level1LayoutPublisher calls it
    /// right after solving the geometry, so the pose must be final by then.
    /// </summary>
    public void CommitAuthoritativeLayout(int focusEpoch, int layoutCycle)
    {
        (CanonicalLocalPosition, CanonicalLocalRotation, CanonicalLocalScale) = (Node.LocalPosition, Node.LocalRotation, Node.LocalScale);
        (LastRestoredFocusEpoch, LastReconciledLayoutCycle) = (focusEpoch, layoutCycle);
        AuthoritativeRestoreCount++;
    }

    public PersonOverviewNavigationLayoutSnapshot ApplyLayout()
    {
        Require(camera is not null, "Person Overview navigation layout references are incomplete.");
        encounterLayout?.ApplyOnce();
        LayoutFrame.CaptureIfNeeded();
        // Both panels are rebuilt before their corners are read, or the edges could come from an
        // outdated layout.
        PersonPanel.RebuildLayout();
        ExperiencePanel.RebuildLayout();
        if (encounterLayout is null)
        {
            Place();
            LastLayout = MeasureBothEyes(TargetDistanceMeters);
        }
        else
        {
            MeasureCorridor();
            LastLayout = MeasureBothEyes(Vector3.Distance(LayoutFrame.Origin, Node.Position));
            encounterLayout.AssertAllPosesUnchanged();
        }

        return LastLayout;
    }

    /// <summary>Measures the present poses in one eye, or from between the eyes when none is given.</summary>
    public NavigationEyeProjectionSnapshot MeasureFinalEye(Eye? eye)
    {
        Require(camera is not null, "Person Overview navigation measurement references are incomplete.");
        var view = eye is { } side ? camera.ViewpointOf(side) : camera.Centre;
        var (left, right) = Extent.FacingEdges(Extent.Of(PersonPanel, ViewportX), Extent.Of(ExperiencePanel, ViewportX));
        var center = Extent.Of(NavigationGroup, ViewportX).Center;
        // A stereo camera's width is split between the eyes. With a width of 2000, edges at 0.4
        // and 0.6 and a centre at 0.51, the error is 0.01 x 1000 = 10 pixels. The floor of 1
        // serves a camera without pixels.
        var eyeWidth = MathF.Max(1, camera.IsStereo ? camera.PixelWidth / 2f : camera.PixelWidth);
        return new(left, right, center, MathF.Abs(center - ((left + right) / 2)) * eyeWidth);

        float ViewportX(Vector3 corner)
        {
            var point = view.WorldToViewport(corner);
            // Only the size of the depth is tested, so points behind the eye pass; near zero the
            // projection has no usable result.
            Require(MathF.Abs(point.Z) > 0.000001f, "Navigation corner projects at an invalid stereo depth.");
            return point.X;
        }
    }

    protected override void OnEnable()
    {
        encounterLayout ??= Node.GetInParent<EncounterLayoutProfileApplier>();
        encounterLayout?.ApplyOnce();
    }

    private void Place()
    {
        // At 1.1 m and -27 degrees, drop is about -0.499 and reach about 0.980. Both must be in
        // metres before OnPlane is first called, as it reads reach.
        var (drop, reach) = MathF.SinCos(TargetPitchDegrees * Scalar.DegreesToRadians);
        (drop, reach) = (drop * TargetDistanceMeters, reach * TargetDistanceMeters);
        var (left, right) = Extent.FacingEdges(Extent.Of(PersonPanel, OnPlane), Extent.Of(ExperiencePanel, OnPlane));
        var center = useStableRootCornerCorridor ? MeasureCorridor().CenterX : (left + right) / 2;
        Node.SetPositionAndRotation(
            LayoutFrame.Origin + (LayoutFrame.Forward * reach) + (Vector3.Up * drop) + (LayoutFrame.Right * center),
            LayoutFrame.WorldRotation);

        // It is the visible group that must be centred, wherever it lies from the node's pivot.
        MoveRight(center - Extent.Of(NavigationGroup, OnPlane).Center);
        if (!useStableRootCornerCorridor)
        {
            // Found once, after the group is centred, because the probes start from the present
            // pose; later layouts reuse it.
            stereoCorrectionMeters ??= FindStereoCorrection();
            MoveRight(stereoCorrectionMeters.Value + (camera.IsStereo ? FinalVisibleContourBiasMeters : 0));
        }

        float OnPlane(Vector3 corner)
        {
            var local = LayoutFrame.Node.InverseTransformPoint(corner);
            Require(useStableRootCornerCorridor || local.Z > 0.0001f, "Navigation layout source corner is behind the viewer plane.");
            // Follows the sight line through the corner to the plane at depth reach: 0.6 sideways
            // at depth 1.2 falls at 0.6 x 0.98 / 1.2 = 0.49. With the stable-root corridor the
            // sideways position counts as it is.
            return useStableRootCornerCorridor ? local.X : local.X * reach / local.Z;
        }
    }

    /// <summary>Newton's method on the mean error of the two eyes.</summary>
    private float FindStereoCorrection()
    {
        var total = 0f;
        for (var step = 0; step < CorrectionSteps; step++)
        {
            var error = StereoErrorAt(total);
            var slope = (StereoErrorAt(total + ProbeMeters) - error) / ProbeMeters;

            // While the scene is being built the camera has no pixels yet, and no error is too small to mend.
            var isInvisible = camera.IsInScene && MathF.Abs(error) * camera.PixelWidth <= 0.1f;
            // A flat slope ends the search too, as dividing by it would give a useless step.
            if (isInvisible || MathF.Abs(slope) < 0.000001f)
            {
                break;
            }

            // An error of 0.02 with a slope of 0.5 gives a step of -0.04 m; one of 0.05 would give
            // -0.1 and is held to -0.05. Three steps therefore move at most 0.15 m.
            total += Math.Clamp(-error / slope, -LongestStepMeters, LongestStepMeters);
        }

        return total;
    }

    /// <summary>
    /// Tries a shift and puts the node back before returning. The errors are averaged with their
    /// signs, so 0.01 in one eye and -0.01 in the other count as centred.
    /// </summary>
    private float StereoErrorAt(float shiftMeters)
    {
        var position = Node.LocalPosition;
        MoveRight(shiftMeters);
        var sum = MeasureFinalEye(Eye.Left).SignedHorizontalErrorViewport + MeasureFinalEye(Eye.Right).SignedHorizontalErrorViewport;
        Node.LocalPosition = position;
        return sum / 2;
    }

    private void MoveRight(float meters) => Node.Position += LayoutFrame.Right * meters;

    private Level1CorridorLayoutSnapshot MeasureCorridor() =>
        LastCorridor = Level1CorridorLayoutPolicy.Measure(PersonPanel, ExperiencePanel, LayoutFrame.Node);

    private PersonOverviewNavigationLayoutSnapshot MeasureBothEyes(float distanceMeters)
    {
        NavigationEyeProjectionSnapshot[] eyes = [MeasureFinalEye(Eye.Left), MeasureFinalEye(Eye.Right)];
        // Positions are averaged over the eyes, but the pixel error is the worse one: 8 and 2 give
        // 8.
        return new(
            Node.Position,
            distanceMeters,
            TargetPitchDegrees,
            eyes.Average(eye => eye.PersonInnerEdgeViewportX),
            eyes.Average(eye => eye.ExperienceInnerEdgeViewportX),
            eyes.Average(eye => eye.CorridorMidpointViewportX),
            eyes.Average(eye => eye.NavigationCenterViewportX),
            eyes.Max(eye => eye.HorizontalErrorPixels));
    }

    // With a stable-root corridor, new layouts come from the layout publisher alone.
    private void OnLayoutCycleCommitted(int layoutCycle)
    {
        // Cycles are ignored until a first commit has fixed an epoch, which is then used again.
        // Disabling does not end the subscription, hence the test of IsActiveAndEnabled.
        if (IsActiveAndEnabled && !useStableRootCornerCorridor && LastRestoredFocusEpoch != Never)
        {
            ReconcileAuthoritativeLayout(LastRestoredFocusEpoch);
        }
    }
}
