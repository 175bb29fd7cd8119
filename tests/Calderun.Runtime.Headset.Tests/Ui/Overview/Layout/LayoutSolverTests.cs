/*
 * Pins the spatial layout of the headset's overview against a small hand-built room whose camera
 * stands at the origin. PlacePanels runs the shared anchor policy, which moves the person card,
 * the experiences panel and the anchor they hang from. Geometry then configures the navigation
 * cluster from those two panels, so a test calls PlacePanels before it. The node fields are
 * changed in place by both helpers, and xUnit builds a new instance for each case, so no case sees
 * another's placement. The calibration test stands apart and needs just a temporary file.
 */
using System.Numerics;
using Calderun.Desktop.Headset;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Spatial;
using Calderun.Runtime.Headset.Ui.Overview.Layout;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Ui.Overview.Layout;

public sealed class LayoutSolverTests
{
    private readonly Camera camera = new();
    private readonly OverviewLayoutFrame frame = new();
    private readonly Node portal = new("Portal") { LocalPosition = new(0, 0, 1.7f) };
    /// <summary>
    /// At a scale of 0.001 a unit is a millimetre, so this card is 0.62 m by 0.72 m; the modal test
    /// relies on that height.
    /// </summary>
    private readonly RectNode person = new("Person", Place.Size(620, 720)) { LocalScale = new(0.001f) };
    private readonly RectNode experiences = new("Experiences", Place.Size(920, 1050)) { LocalScale = new(0.001f) };
    private readonly NavigationCluster cluster = new();
    private readonly Node room;

    /// <summary>
    /// Person and experiences share the Anchor node as their parent. PlacePanels hands that parent
    /// to the policy as the node to turn, so the nesting must stay.
    /// </summary>
    public LayoutSolverTests() => room = new Node("Room") { camera, frame, portal, new Node("Anchor") { person, experiences }, cluster };

    [Theory]
    [InlineData(0)]
    [InlineData(4.65f)]
    [InlineData(-10)]
    public void The_panels_stand_at_reading_distance_and_just_clear_the_person(float offset)
    {
        // With an offset of 4.65 the card's inner edge lands at -10.85 degrees and the other
        // panel's near edge at 20.15, a gap of 31 degrees centred on the offset. The 15.5 equals
        // the sum of the 14 and 1.5 that PlacePanels passes.
        var layout = PlacePanels(offset);

        Assert.Equal(offset - 15.5f, layout.Person.InnerEdgeAngle, 0.01f);
        Assert.Equal(offset + 15.5f, SpatialAngularGeometry.MeasureUnion(camera, null, experiences).MinHorizontalDegrees, 0.01f);
        Assert.Equal(offset, SpatialAngularGeometry.MeasureHorizontalAngle(camera, person.Parent!.Position), 0.01f);
        Assert.All([person, experiences], panel => Assert.Equal(1.2f, panel.Position.Length(), 0.001f));
        Assert.False(UiRectLayoutGeometry.Overlaps(person, experiences, 0));
        // Measuring the placed nodes afresh must give the very layout that placing them returned,
        // or the two paths have drifted apart.
        Assert.Equal(layout, PersonOverviewMediaLayoutPolicy.MeasureCanonicalLayout(room, portal, person, experiences, offset, 14));
    }

    [Fact]
    public void Impossible_layouts_are_refused()
    {
        // The first two calls fail on an argument, which is named. A height of 1 passes that check
        // and fails on the measured surface instead. The width goes last because it stays changed:
        // 9000 units are 9 m, too wide to place.
        Assert.Throws<ArgumentOutOfRangeException>("targetDistanceMeters", () => PlacePanels(distance: 1.251f));
        Assert.Throws<ArgumentOutOfRangeException>("verticalOffsetMeters", () => PlacePanels(height: 1.2f));
        Assert.StartsWith("Nearest visible panel surface is 0.8", Failure(() => PlacePanels(height: 1)), StringComparison.Ordinal);
        person.Width = 9000;
        Assert.Equal("Could not find a safe Person Card placement.", Failure(() => PlacePanels()));
    }

    [Fact]
    public void Both_eyes_see_the_navigation_centred_and_it_is_laid_out_once_for_each_epoch()
    {
        using var host = new HeadlessHost();
        _ = new SimulatedHeadset(host);
        PlacePanels(offset: 8);
        var navigation = Geometry().Navigation;
        frame.CaptureIfNeeded();
        cluster.Group.SetActive(false);
        host.Scene.Add(room);
        // The two eyes are measured separately below, so the camera has to be stereo first.
        host.StepUntil(() => camera.IsStereo);

        // ConvertAll calls in order: epoch 1 is laid out, its repeat is skipped, and epoch 2 is
        // laid out again.
        Assert.Equal([true, false, true], Array.ConvertAll([1, 1, 2], navigation.ReconcileAuthoritativeLayout));

        // The height is 1.1 × sin(-27°), from the two numbers given in Geometry.
        Assert.Equal(-0.499f, cluster.LocalPosition.Y, 0.001f);
        // The deliberate sideways bias is taken out before measuring. What remains is opposite in
        // the two eyes, so the errors should cancel to within a quarter of a pixel.
        cluster.Position -= frame.Right * PersonOverviewNavigationLayoutController.FinalVisibleContourBiasMeters;
        var (left, right) = (navigation.MeasureFinalEye(Eye.Left), navigation.MeasureFinalEye(Eye.Right));
        Assert.Equal(0, (left.SignedHorizontalErrorViewport + right.SignedHorizontalErrorViewport) * camera.PixelWidth, 0.25f);
    }

    [Fact]
    public void The_modal_matches_the_person_card_with_the_rows_below_it_and_a_failed_solve_moves_nothing()
    {
        PlacePanels();
        var geometry = Geometry();
        geometry.Solve();

        Assert.Equal(0.72f, Level1ModalLayoutPolicy.WorldHeight(cluster.Modal), 0.001f);
        Assert.Equal(1.2f, cluster.Modal.Position.Length(), 0.001f);
        Assert.Equal(0.028f, Extent.OfHeight(cluster.Modal).Min - Extent.OfHeight(cluster.PrimaryRow).Max, 0.0001f);
        Assert.Equal(0.014f, Extent.OfHeight(cluster.PrimaryRow).Min - Extent.OfHeight(cluster.UtilityRow).Max, 0.0001f);

        var before = cluster.Modal.LocalToWorld;
        // Raising the card by 1.3 m puts its centre above the 1.2 m sphere, so no point on the
        // sphere has its height. The solve must throw before it writes any transform.
        person.Position += new Vector3(0.1f, 1.3f, 0);
        Assert.Equal("Person Card vertical center is outside the Level 1 distance sphere.", Failure(geometry.Solve));
        Assert.Equal(before, cluster.Modal.LocalToWorld);
    }

    /// <summary>
    /// The authored offset is 5, and it comes back with a reason whenever the file is refused. -30
    /// is accepted and 31 is not; a file that leaves out "enabled" counts as disabled.
    /// </summary>
    [Theory]
    [InlineData(null, true, 5, "file-missing")]
    [InlineData("""{"enabled":true,"overviewCompositionOffsetDegrees":-30}""", true, -30, "")]
    [InlineData("""{"enabled":true,"overviewCompositionOffsetDegrees":-30}""", false, 5, "release-build")]
    [InlineData("""{"enabled":true,"overviewCompositionOffsetDegrees":31}""", true, 5, "override-out-of-range")]
    [InlineData("""{"overviewCompositionOffsetDegrees":2}""", true, 5, "override-disabled")]
    [InlineData("null", true, 5, "json-null")]
    [InlineData("{", true, 5, "read-failed")]
    public void Only_a_sound_override_in_a_development_build_replaces_the_authored_offset(
        string? file, bool debug, float offset, string reason)
    {
        using var folder = new TemporaryFolder();
        var path = Path.Combine(folder.Path, "override.json");
        if (file is not null)
        {
            File.WriteAllText(path, file);
        }

        var resolution = PersonOverviewCompositionCalibration.Resolve(new() { overviewCompositionOffsetDegrees = 5 }, debug, path);

        // Detail may follow a colon in the reason, so just the part before it is compared.
        Assert.Equal((offset, reason), (resolution.FinalValue, resolution.FallbackReason.Split(':')[0]));
    }

    /// <summary>
    /// Assert.Throws wants this exact exception type, so an argument error does not pass for a
    /// failed solve.
    /// </summary>
    private static string Failure(Action action) => Assert.Throws<InvalidOperationException>(action).Message;

    private PersonOverviewSpatialLayoutSnapshot PlacePanels(float offset = 0, float distance = 1.2f, float height = 0.01f) =>
        PersonOverviewMediaLayoutPolicy.ApplySharedAnchorLayout(
            camera, person.Parent!, portal, person, experiences, 0.01f, height, distance, 14, 1.5f, offset);

    private Level1Geometry Geometry()
    {
        cluster.Layout.ConfigureForAuthoring(camera, person, experiences, cluster.Group, 1.1f, -27, frame);
        return new(cluster.Layout, cluster.Modal, cluster.PrimaryRow, cluster.UtilityRow, camera);
    }
}
