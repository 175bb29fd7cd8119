/*
 * Tests the small building blocks of the interface one at a time: glass, icons, buttons, cards,
 * lists and labels. Show puts a widget on a canvas and runs one frame, after which the test
 * changes it directly or through a TestPointer and reads its mesh, state or text. Animations
 * depend on the time that the host's frames are given, so the card test sets the frame length
 * itself.
 */
using System.Numerics;
using Calderun.Core.Domain;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;
using Calderun.Scenes.Kit;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Ui.Widgets;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost host = new(SceneResources.Add);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Glass_limits_its_corners_and_outline_to_what_its_rectangle_can_hold()
    {
        var glass = Show(new Glass("Glass", Place.Size(100, 40))).Panel;

        // Both 30s exceed what a height of 40 allows and are cut to 20, which puts the centres of
        // the round ends at 30 either side of the middle.
        glass.ApplyFlatStyle(Color.Black, Color.White, radius: 30, borderWidth: 30);

        // A point's distance from the line between the centres of the two half-round ends.
        var distances = glass.Mesh.Vertices.ToArray()
            .Select(vertex => MathF.Round(new Vector2(MathF.Max(0, MathF.Abs(vertex.Position.X) - 30), vertex.Position.Y).Length(), 2));
        // 20 is the outer edge and 0 the centre line, so the outline reaches the middle without
        // crossing over; 10 lies halfway between.
        Assert.Equal([0, 10, 20], distances.Distinct().Order());
        Assert.False(glass.RaycastTarget);
    }

    [Fact]
    public void Every_icon_is_drawn_differently_and_within_the_square_of_its_rectangle()
    {
        var icon = Show(new Icon("Icon", QorvIconKind.None, Place.Size(200, 100), stroke: 1)).Graphic;
        // The largest square in 200 by 100 has sides of 100, from -50 to 50; one more unit on each
        // side leaves room for the stroke.
        var (drawings, square) = (new HashSet<string>(), new Rect(-51, -51, 102, 102));

        foreach (var kind in Enum.GetValues<QorvIconKind>())
        {
            icon.SetIcon(kind);
            // The vertices are compared as text. A second kind with an empty mesh would also count
            // as a repeat, so at most one kind can draw nothing.
            Assert.True(drawings.Add(string.Concat(icon.Mesh.Vertices.ToArray())), $"{kind} is missing or a repeat.");
            Assert.True(square.Contains(icon.Mesh.Bounds.Min) && square.Contains(icon.Mesh.Bounds.Max), $"{kind} sticks out.");
        }
    }

    [Fact]
    public void A_button_shows_each_state_as_a_pointer_uses_it()
    {
        var button = Show(new GlassButton("Button", Place.Size(200, 80), "Go"));
        var (pointer, visual) = (new TestPointer(host), button.Visual);

        pointer.AimAt(button);
        Assert.Equal(QorvSpatialButtonState.Focused, visual.State);
        Assert.Equal(Color.Lerp(Palette.Card, Palette.Accent, 0.24f), button.Panel.FillColor);
        // Selected while still under the pointer, to show the order of precedence: pressed wins
        // over selected, and after release selected wins over focused.
        visual.SetSelected(true);
        pointer.Press();
        Assert.Equal((QorvSpatialButtonState.Pressed, 2.7f), (visual.State, button.Panel.OutlineWidth));
        pointer.Release();
        Assert.Equal(QorvSpatialButtonState.Selected, visual.State);
        Assert.NotNull(pointer.AimAt(button).Hit);

        button.Button.Interactable = false;
        // A frame passes before the state is read; the disabled button must then also stop
        // catching the pointer's ray.
        host.Step();
        Assert.Equal(QorvSpatialButtonState.Disabled, visual.State);
        Assert.Null(pointer.AimAt(button).Hit);
    }

    [Fact]
    public void A_cards_picture_brightens_quickly_and_fades_more_slowly()
    {
        var card = Show(new GlassButton("Card") { new Thumbnail("Cover").As(out var cover) });
        var visual = card.ShowStateOf(card.Button, cover.Picture);

        visual.SetFocused(true);
        // Six frames of 0.01 seconds, so 0.06 seconds of brightening; the same span of fading
        // below takes back only 0.04, from 0.94 to 0.9.
        host.Step(6, frameSeconds: 0.01);
        Assert.Equal(0.94f, cover.Picture.Tint.R, 0.001f);

        visual.SetFocused(false);
        host.Step(6, frameSeconds: 0.01);
        Assert.Equal(0.9f, cover.Picture.Tint.R, 0.001f);
    }

    [Fact]
    public void A_list_scrolls_only_while_it_overflows_and_keeps_its_place_until_told_otherwise()
    {
        var list = Show(new ScrollList("List", Place.Size(300, 200))).View;

        // Half a unit more than the 200 high view does not count as overflow, so no scrollbar
        // appears.
        list.SetContentHeight(200.5f, resetToTop: false);
        Assert.False(list.ScrollbarRoot!.ActiveSelf);

        list.SetContentHeight(600, resetToTop: false);
        new TestPointer(host).AimAt(list.RectNode).Scroll(-12);
        // With 500 of content in a view of 200 the furthest offset is 300, so the 96 reached by
        // scrolling is still valid and must be kept.
        list.SetContentHeight(500, resetToTop: false);
        Assert.Equal((true, 96), (list.ScrollbarRoot.ActiveSelf, list.ScrollView!.Offset));

        // A negative height is taken as zero, and with nothing left to scroll the offset returns
        // to the top even though no reset was asked for.
        list.SetContentHeight(-5, resetToTop: false);
        Assert.Equal((false, 0, 0), (list.HasOverflow, list.ContentHeight, list.ScrollView.Offset));
    }

    [Fact]
    public void A_label_with_its_own_two_wordings_follows_the_language()
    {
        // The pair holds the English and then the Chinese wording, used without any key from the
        // text table.
        var label = Show(new Label("Label", TextStyle.Body, text: ("People", "人物"))).Text;
        Assert.Equal("People", label.Text);

        host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);

        Assert.Equal("人物", label.Text);
    }

    /// <summary>
    /// Returns the node it was given once a frame has run, so callers can read its mesh and state
    /// straight away.
    /// </summary>
    private T Show<T>(T node)
        where T : RectNode
    {
        host.Scene.Add(new WorldCanvas("Canvas", 400, 400) { node });
        host.Step();
        return node;
    }
}
