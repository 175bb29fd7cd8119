/*
 * Places the cluster, the modal and the navigation rows as one step that either meets all its
 * rules or is undone. Solve goes from the cluster to the modal to the rows, because each policy is
 * handed nodes that the step before has placed. Validate then tests the measurements that the
 * policies returned, along with the live bounds, and its exception is what triggers the rollback.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Spatial;
using static Calderun.Runtime.Headset.Ui.Overview.Layout.LayoutRule;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>The modal and the two navigation rows under the cluster's root, and how they are placed in the corridor.</summary>
public sealed class Level1Geometry(
    PersonOverviewNavigationLayoutController navigation, RectNode modal, RectNode primaryRow, RectNode utilityRow, Camera placementCamera)
{
    /// <summary>
    /// In design pixels, like the two gap constants that it is used with.
    /// </summary>
    private const float GapTolerance = 0.01f;

    public PersonOverviewNavigationLayoutController Navigation => navigation;

    public RectNode Modal => modal;

    public Level1ModalLayoutSnapshot LastModalLayout { get; private set; }

    public Level1NavigationVerticalLayoutSnapshot LastNavigationVerticalLayout { get; private set; }

    internal bool ReferencesValid => navigation.ExperiencePanel is not null && modal.Parent == navigation.Node;

    internal bool IsReadable =>
        ReferencesValid && new[] { navigation.PersonPanel, navigation.ExperiencePanel, modal, primaryRow, utilityRow }.All(HasArea);

    /// <summary>Places the cluster, the modal and the rows. A result that breaks a rule is undone, and the failure thrown.</summary>
    public void Solve()
    {
        // A node that a step below moves must be listed here, or it would keep its new place after
        // a failure. Poses are taken before the first move and matched to their nodes by index.
        Node[] moved = [navigation.Node, modal, navigation.NavigationGroup, primaryRow, utilityRow];
        var rollback = Array.ConvertAll(
            moved,
            node => node is RectNode rect ? EncounterLayoutNodePose.OfRect(node.Name, rect) : EncounterLayoutNodePose.Of(node.Name, node));
        try
        {
            navigation.ApplyAuthoritativeLayoutCandidate();
            LastModalLayout = Level1ModalLayoutPolicy.Apply(
                modal, navigation.PersonPanel, navigation.Node, navigation.LayoutFrame, placementCamera);
            LastNavigationVerticalLayout = Level1NavigationVerticalLayoutPolicy.Apply(
                modal, navigation.NavigationGroup, primaryRow, utilityRow);
            Validate();
        }
        catch
        {
            foreach (var (node, pose) in moved.Zip(rollback))
            {
                pose.Apply(node);
            }

            throw;
        }
    }

    private static bool HasArea(RectNode rect)
    {
        var corners = rect.GetWorldCorners();
        // Corners 0 to 1 and 1 to 2 are two adjoining sides, and the shorter one decides: a
        // rectangle of 2 by 0 has no area.
        return corners.All(corner => corner.HasFiniteComponents)
            && MathF.Min(Vector3.Distance(corners[0], corners[1]), Vector3.Distance(corners[1], corners[2])) > 0.00001f;
    }

    private void Validate()
    {
        // Comes first so that a collapsed rectangle is reported as such and not as one of the
        // errors measured below.
        Require(IsReadable, "Level 1 published geometry is non-finite or degenerate.");
        Require(
            LastModalLayout.MaximumNormalizedVerticalEdgeError <= Level1ModalLayoutPolicy.MaximumNormalizedVerticalEdgeError,
            "Level 1 Modal vertical edge error exceeds the contract.");
        Require(
            MathF.Abs(LastModalLayout.CenterEyeToModalCenterDistance - Level1ModalLayoutPolicy.DistanceMeters)
                <= Level1ModalLayoutPolicy.MaximumDistanceErrorMeters,
            "Level 1 Modal distance exceeds the contract.");

        var (upperGap, lowerGap) = LastNavigationVerticalLayout;
        Require(
            MathF.Abs(upperGap - Level1NavigationVerticalLayoutPolicy.ModalPrimaryGapDesignPixels) <= GapTolerance
                && MathF.Abs(lowerGap - Level1NavigationVerticalLayoutPolicy.PrimaryUtilityGapDesignPixels) <= GapTolerance,
            "Level 1 navigation vertical gaps did not converge.");

        var frame = navigation.LayoutFrame.Node;
        // Both centres are taken in the layout frame's space, so turning the whole cluster does
        // not affect the result. Centres at 0.001 and 0.002 pass, while 0 and 0.003 fail.
        Require(
            MathF.Abs(modal.BoundsIn(frame).Center.X - navigation.NavigationGroup.BoundsIn(frame).Center.X)
                <= Level1CorridorLayoutPolicy.MaximumModalNavigationDeltaMeters,
            "Level 1 Modal and navigation no longer share the corridor center.");
    }
}
