/*
 * Checks that the panels of the headset's home scene are placed in view, take input and recover
 * from disturbances such as a recentring, a modal or a failed layout. Most tests start the
 * application at home, disturb it through the simulated user or the scene, and wait for the home
 * state to return. Two shared assertions then check that the panels' corners fall inside the
 * window and that the Next button brings up the expected person. The last test drives a layout
 * publisher of its own, with a modal that throws on demand.
 */
using System.Numerics;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Ui.Overview.Layout;
using Calderun.Runtime.Localization;
using Calderun.Scenes;

namespace Calderun.EndToEnd.Tests.Home;

public sealed class HomeLayoutTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void After_taking_the_headset_off_and_on_the_panels_are_ahead_and_answer(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);

        app.TakeOffOrPutOn();
        // The same key takes the headset off and puts it on, so the test waits for input to stop
        // before pressing it again.
        app.Until(() => !app.TakesInput);
        Assert.Null(app.FindShown("Navigation/Next"));
        app.TakeOffOrPutOn();
        app.UntilHome();

        AssertAllIsInView(app);
        AssertNextAnswers(app);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void After_recentring_while_turned_away_the_panels_are_ahead_and_answer(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        // Dividing by degrees per pixel turns an angle into a drag: at 0.1 degrees per pixel, 140
        // degrees would be 1400 pixels. The null window point then confirms that the panels really
        // are out of view.
        app.User.Drag(MouseButtons.Right, new Vector2(140 / app.Device.DegreesPerPixel, 0));
        Assert.Null(app.Device.WindowPointOf(app.Shown("Navigation/Next").Position));

        app.User.Press(Key.F2);
        // The launch commits the first origin and the recentring the second. Without this wait,
        // the home state left from before the key press could satisfy the next line at once.
        app.Until(() => app.Scene.Encounter.Authority.CommittedOriginEpoch == 2);
        app.UntilHome();

        AssertAllIsInView(app);
        Assert.Equal(2, app.Scene.Home.Publisher.LayoutPublicationCount);
        AssertNextAnswers(app);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Previous_brings_back_the_person_whom_next_left(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        var first = app.CurrentPerson;
        AssertNextAnswers(app);
        // Makes sure that Next changed the person, since otherwise Previous would have nothing to
        // bring back.
        Assert.NotSame(first, app.CurrentPerson);

        app.Click("Navigation/Previous");

        app.Until(() => app.Scene.Home.Visibility is { IsFullyVisible: true } overview && overview.ActivePerson == first);
    }

    [Fact]
    public void A_blocked_overview_is_dimmed_and_stays_deaf_through_a_change_of_language()
    {
        using var app = Headset.Start();
        var (modal, group) = (app.Scene.Modal.Controller, app.Scene.Home.Overview.Experiences.Group);

        modal.ToggleSettings();
        app.Host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);
        // Waiting for the translated text means the panels have taken up the new language when the
        // group is checked, so a refresh that reset the dimming would be caught.
        app.UntilText("关注");
        Assert.Equal((0.42f, false), (group.Alpha, group.BlocksRaycasts));

        modal.CloseModal();
        Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts));
    }

    [Fact]
    public void A_modal_without_a_size_keeps_the_layout_unpublished_and_says_why()
    {
        using var app = new Headset();
        // Launches without waiting for home, because that wait needs input, which must never come
        // here. No frame is waited for before the width is set to zero.
        app.Launch();
        var home = app.Scene.Home;
        home.Navigation.Modal.Width = 0;

        app.Until(() => home.Visibility.IsFullyVisible && home.Publisher.UnavailableReason == "layout-geometry-invalid");

        Assert.False(home.Publisher.IsCurrentLayoutPublished || app.TakesInput);
    }

    [Theory]
    [InlineData(typeof(InvalidOperationException))]
    [InlineData(typeof(NullReferenceException))]
    [InlineData(typeof(ArithmeticException))]
    public void A_layout_solve_that_fails_in_any_way_moves_nothing_and_the_next_attempt_publishes(Type failure)
    {
        using var app = Headset.Start();
        var (home, gate) = (app.Scene.Home, app.Scene.Rig.FocusGate);
        var modal = home.Navigation.AddChild(new BrittleModal());
        // A second publisher beside the scene's own, so its counters start at zero and its layout
        // includes the brittle modal.
        var publisher = home.Add(new Level1LayoutPublisher(
            new(home.Navigation.Layout, modal, home.Navigation.PrimaryRow, home.Navigation.UtilityRow, app.Scene.Rig.Camera),
            app.Bootstrap,
            home.Visibility,
            gate,
            authority: null));
        // The nodes that a solve may move. Their transforms are compared before and after the
        // failed attempt, so one left half moved would show.
        Node[] moved = [home.Navigation, modal, home.Navigation.Group, home.Navigation.PrimaryRow, home.Navigation.UtilityRow];
        var before = Array.ConvertAll(moved, node => node.LocalToWorld);

        // Each type in the cases needs a public constructor without parameters. The same instance
        // is kept so that its message can be looked for in the log.
        var thrown = (Exception)Activator.CreateInstance(failure)!;
        modal.Failure = thrown;
        Assert.False(publisher.TryPublishLevel1Layout(gate.FocusEpoch));

        Assert.Equal(before, Array.ConvertAll(moved, node => node.LocalToWorld));
        var logged = Assert.Single(app.Host.Logged("QORV_PHASE05D05_LAYOUT_PUBLICATION_FAILED"));
        Assert.Contains($"error={failure.Name}:", logged);
        // The log may name the type of the failure but must not repeat its message.
        Assert.DoesNotContain(thrown.Message, logged, StringComparison.Ordinal);
        Assert.True(publisher.TryPublishLevel1Layout(gate.FocusEpoch));
        // The failed attempt counts neither as a publication nor as a skipped one.
        Assert.Equal((1, 0), (publisher.LayoutPublicationCount, publisher.LayoutPublicationSkippedCount));
    }

    private static void AssertAllIsInView(Headset app)
    {
        var home = app.Scene.Home;
        RectNode[] panels = [home.Overview.PersonCard, home.Overview.Experiences, home.Navigation.PrimaryRow, home.Navigation.UtilityRow];
        Assert.All(panels, panel => Assert.True(RunningApp.IsShown(panel)));
        // A corner outside the window has no window point, so one null among the corners of the
        // four panels fails the check.
        Assert.All(panels.SelectMany(panel => panel.GetWorldCorners()), corner => Assert.NotNull(app.Device.WindowPointOf(corner)));
    }

    private static void AssertNextAnswers(Headset app)
    {
        // Must be read before the click, which makes the candidate the current person and so moves
        // the candidate on.
        var next = app.Bootstrap.NextPersonCandidate;
        app.Click("Navigation/Next");
        app.Until(() => app.Scene.Home.Visibility is { IsFullyVisible: true } overview && overview.ActivePerson == next);
    }

    /// <summary>A modal of the authored size that fails as it is first moved, with whatever the test chooses.</summary>
    private sealed class BrittleModal() : RectNode("Brittle Modal", Place.Size(Level1ModalLayoutPolicy.PanelWidth, Level1ModalLayoutPolicy.PanelHeight))
    {
        public Exception? Failure { get; set; }

        /// <summary>
        /// Fails once per assignment: the failure is cleared before it is thrown, so moving the
        /// modal back and the next attempt both go through. With no failure set it behaves like a
        /// plain node, which lets it be added to the scene first.
        /// </summary>
        protected override void OnLocalPoseChanged()
        {
            base.OnLocalPoseChanged();
            if (Failure is { } failure)
            {
                Failure = null;
                throw failure;
            }
        }
    }
}
