/*
 * Checks how the visibility controller restores alpha and input on the overview's two panels after
 * a change of language. The constructor builds the authored overview, hands its parts to the
 * controller, puts all of it in a headless scene with a camera, and runs the showing of a person
 * card to its end. The test then sets the interaction state, switches the language and reads both
 * canvas groups.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Localization;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Scenes.Kit;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Ui.Overview;

public sealed class OverviewVisibilityTests : IDisposable
{
    private readonly HeadlessHost host = new(SceneResources.Add);
    private readonly PersonOverviewVisibilityController visibility = new();
    private readonly OverviewRoot overview;

    public OverviewVisibilityTests()
    {
        var style = Theme.CreateStyleProfile();
        overview = new OverviewRoot(style);
        var portal = new Node("Portal") { LocalPosition = Vector3.Forward * style.TargetPanelDistanceMeters };
        // The controller gets its references before it enters the scene, and the card is shown
        // after that, so the show finds both a configured controller and a camera.
        visibility.ConfigureForAuthoring(
            presentationRoot: overview,
            portalAnchor: portal,
            overviewCanvas: overview.Sheet,
            leftPanel: overview.PersonCard,
            rightPanel: overview.Experiences,
            leftGroup: overview.PersonCard.Group,
            rightGroup: overview.Experiences.Group,
            personCardPresenter: overview.PersonCard.Presenter,
            experienceOverviewView: overview.Experiences.View,
            styleProfile: style);
        host.Scene.AddChild(new Node("Viewer") { new Camera() });
        host.Scene.AddChild(new Node("Home") { portal, overview, visibility });
        host.Run(() => visibility.ShowPersonCardAsync(OverviewStage.Person("mira"), "en-US", default));
    }

    private CanvasGroup[] Groups => [overview.PersonCard.Group, overview.Experiences.Group];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Unblocked, the panels return to alpha 1 and take input. Blocked from outside, they return to
    /// 0.42 and take none, so a dimmed panel cannot be clicked.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 0.42f, false)]
    public void A_change_of_language_gives_each_panel_its_alpha_back_and_with_it_input_only_at_full_alpha(
        bool blocked, float alpha, bool interactive)
    {
        visibility.ReconcileInteractionState(false);
        visibility.SetExternalInteractionBlocked(blocked);

        host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);

        // Interactable and BlocksRaycasts must agree, hence the same expected value twice.
        Assert.All(Groups, group => Assert.Equal((alpha, interactive, interactive), (group.Alpha, group.Interactable, group.BlocksRaycasts)));
    }
}
