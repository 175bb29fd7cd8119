/*
 * Drives a simulated pointer over a small panel and checks which nodes hear of it and when a
 * button clicks. The constructor nests an icon in a button and the button in a card. Recorders on
 * the card and the button write into one shared list, as does the button's click action, so a test
 * can read the order of events across nodes. xUnit makes a new instance for each test, so the list
 * starts empty, and Dispose ends the scene.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;

namespace Calderun.Engine.Tests.Ui;

public sealed class PointerTests : IDisposable
{
    private readonly List<string> events = [];
    private readonly CanvasGroup group = new();
    private readonly Button button;
    private readonly RectNode card;
    private readonly UiScene scene;

    public PointerTests()
    {
        button = new Button(() => events.Add("clicked"));
        // The button covers 50 to 150 to the right of the card's centre, so aiming at the card
        // itself misses it. The only image under the button is the icon's, so a hit there has to
        // travel up to reach the button.
        card = new RectNode("Card", Place.Size(400, 400))
        {
            group,
            new Image(),
            new Recorder("card", events),
            new RectNode("Button", Place.Center(100, 0, 100, 100))
            {
                button,
                new Recorder("button", events),
                new RectNode("Icon") { new Image() },
            },
        };
        scene = new UiScene(card);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_hover_reaches_every_ancestor()
    {
        // The last aim is 300 to the right, past the card's half width of 200, so it leaves the
        // card as well.
        scene.Pointer.Click(button).AimAt(card).Press().Release().AimAt(card, right: 300);

        // The click comes after the button's up. Leaving the button does not deselect it; the
        // press on the card does.
        Assert.Equal(
            "button enter, card enter, button select, button down, button up, clicked, button exit, "
            + "button deselect, card down, card up, card exit",
            string.Join(", ", events));
    }

    [Theory]
    [InlineData("released elsewhere")]
    [InlineData("cancelled")]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("group lets rays through")]
    [InlineData("raycaster off")]
    public void An_interrupted_press_ends_without_a_click(string how)
    {
        scene.Pointer.AimAt(button.RectNode).Press();
        // The last arm serves "raycaster off", and would also take a misspelt name.
        Action interrupt = how switch
        {
            "released elsewhere" => () => scene.Pointer.AimAt(card),
            "cancelled" => scene.Pointer.Cancel,
            "hidden" => () => card.SetActive(false),
            "not interactable" => () => button.Interactable = false,
            "group not interactable" => () => group.Interactable = false,
            "group lets rays through" => () => group.BlocksRaycasts = false,
            _ => () => scene.Panel.Get<GraphicRaycaster>()!.Enabled = false,
        };

        interrupt();
        // The closing Cancel takes the pointer off whatever it still hovers, so that enters and
        // exits can be counted against each other.
        scene.Pointer.Release().Cancel();

        Assert.DoesNotContain("clicked", events);
        // Exactly one up is due, whether the interruption or the later release raises it.
        Assert.Single(events, "button up");
        Assert.Equal(events.Count(name => name == "button enter"), events.Count(name => name == "button exit"));
        Assert.False(button.IsHovered || button.IsPressed);
    }

    [Fact]
    public void A_press_taken_by_a_control_is_no_click_on_the_panel_behind_it()
    {
        // The slider's recorder handles presses, so the press stops there instead of bubbling up
        // to the button.
        var slider = button.Node.AddChild(new RectNode("Slider") { new Image(), new Recorder("slider", events) });

        scene.Pointer.Click(slider);

        Assert.Contains("slider up", events);
        Assert.DoesNotContain("clicked", events);
    }

    [Fact]
    public void Submit_clicks_the_control_above_what_was_hit()
    {
        var target = UiEvents.FindTarget<ISubmitHandler>(scene.Pointer.AimAt(button.RectNode).Hit?.Node);

        Assert.True(UiEvents.Submit(target));
        // The card has no submit handler, and the button beneath it must not answer in its place.
        Assert.False(UiEvents.Submit(card));
        Assert.Single(events, "clicked");
    }

    [Fact]
    public void A_ray_hits_the_nearer_canvas_from_either_side_unless_the_other_is_sorted_above()
    {
        var behind = new RectNode("Behind", Place.Size(1, 1)) { new Canvas(), new GraphicRaycaster(), new Image() };
        behind.Position = card.Position + Vector3.Forward;
        scene.Host.Scene.Add(behind);
        scene.Host.Step();
        var fromFront = new Ray(card.Position - Vector3.Forward, Vector3.Forward);
        // From the back the other canvas is 2 away and the card 3, so distance alone favours the
        // other one. Once the card's canvas is sorted above, the hit at 3 wins.
        var fromBack = new Ray(card.Position + 3 * Vector3.Forward, -Vector3.Forward);

        Assert.Same(card, scene.Host.Ui.Raycast(fromFront)?.Node);
        Assert.Same(behind, scene.Host.Ui.Raycast(fromBack)?.Node);
        scene.Canvas.SortingOrder = 1;
        Assert.Equal(3, scene.Host.Ui.Raycast(fromBack)!.Value.Distance, 0.001f);
    }

    public void Dispose() => scene.Dispose();

    private sealed class Recorder(string name, List<string> events) : Component, IHoverHandler, IPressHandler, ISelectHandler
    {
        public void OnPointerEnter(PointerEvent e) => events.Add($"{name} enter");

        public void OnPointerExit(PointerEvent e) => events.Add($"{name} exit");

        public void OnPointerDown(PointerEvent e) => events.Add($"{name} down");

        public void OnPointerUp(PointerEvent e) => events.Add($"{name} up");

        public void OnSelect() => events.Add($"{name} select");

        public void OnDeselect() => events.Add($"{name} deselect");
    }
}
