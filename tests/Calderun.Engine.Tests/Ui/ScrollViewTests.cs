/*
 * Checks a scroll view and its scrollbar through pointer input alone. Content 1000 high in a
 * viewport of 200 gives offsets from 0 at the top to 800 at the end. The row inside counts its
 * clicks, which tells a press that became a drag from one that stayed a click. The track stands
 * apart at the panel's right edge and drives the same view.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;

namespace Calderun.Engine.Tests.Ui;

public sealed class ScrollViewTests : IDisposable
{
    private readonly RectNode content;
    private readonly RectNode viewport;
    private readonly RectNode track;
    private readonly RectNode handle = new("Handle");
    private readonly ScrollView view;
    private readonly UiScene scene;
    private int clicks;

    public ScrollViewTests()
    {
        content = new RectNode("Content", Place.TopBand(1000)) { new RectNode("Row") { new Image(), new Button(() => clicks++) } };
        // The scrollbar is set here because the track below takes it from the view.
        view = new ScrollView(content) { Scrollbar = new Scrollbar(handle), ScrollSensitivity = 50 };
        viewport = new RectNode("Viewport", Place.Size(300, 200)) { new RectMask(), view, content };
        track = new RectNode("Track", Place.RightBand(12)) { new Image(), view.Scrollbar, handle };
        scene = new UiScene(viewport, track);
    }

    [Fact]
    public void A_drag_carries_the_content_takes_the_click_and_coasts_to_a_stop()
    {
        // The move of 30 from -80 to -50 turns the press into a drag but does not carry the
        // content; the two moves of 5 after it do, which gives 10.
        scene.Pointer.AimAt(viewport, up: -80).Press().AimAt(viewport, up: -50).AimAt(viewport, up: -45).AimAt(viewport, up: -40);
        Assert.Equal(10, view.Offset, 0.05f);

        scene.Pointer.Release();
        scene.Host.Advance(5);

        Assert.InRange(view.Offset, 30, 200);
        Assert.Equal((0, 0f), (clicks, view.Velocity));
    }

    [Fact]
    public void Catching_a_coasting_list_stops_it()
    {
        scene.Pointer.AimAt(viewport, up: -80).Press().AimAt(viewport, up: -50).AimAt(viewport, up: 0).Release();
        Assert.True(view.Velocity > 0);

        scene.Pointer.Press();

        Assert.Equal(0, view.Velocity);
    }

    /// <summary>
    /// A move of 10 is too short to become a drag. Content of 200 fits the viewport exactly, so
    /// even a move of 80 leaves the click alone.
    /// </summary>
    [Theory]
    [InlineData(1000, 10)]
    [InlineData(200, 80)]
    public void A_shaky_press_still_clicks_and_so_does_any_in_a_list_that_fits(float contentHeight, float movement)
    {
        content.Height = contentHeight;

        scene.Pointer.AimAt(viewport).Press().AimAt(viewport, up: movement).Release();

        Assert.Equal((1, 0f), (clicks, view.Offset));
    }

    [Fact]
    public void The_wheel_stops_at_the_ends_and_never_skips_a_page()
    {
        scene.Pointer.AimAt(viewport).Scroll(1);
        Assert.Equal(0, view.Offset);

        // Two notches at a sensitivity of 50 make 100. The hundred notches after them would make
        // 5000, but one scroll is held to 160, four fifths of the viewport.
        scene.Pointer.Scroll(-2).Scroll(-100);
        Assert.Equal(100 + 160, view.Offset, 0.01f);

        // Content of 250 leaves a range of 50, so the next step pulls the offset back from 260 to
        // the end, where the normalized position is 0.
        content.Height = 250;
        scene.Host.Step();
        Assert.Equal((50, 0), (view.Offset, view.VerticalNormalizedPosition));
    }

    [Fact]
    public void The_scrollbar_shows_the_position_and_sets_it()
    {
        // The handle takes 200/1000 of the track's 600, which is 120, and so has 480 to travel.
        UiScene.AssertNear(new(-12, 180, 12, 120), handle.BoundsIn(track));

        scene.Pointer.AimAt(track, up: 280).Press();
        Assert.Equal(0, view.Offset, 0.1f);
        // Moving down by 240 is half of the handle's travel, hence 400 of 800. The drag goes on
        // although the pointer has left the narrow track.
        scene.Pointer.AimAt(track, right: 90, up: 40).Release();
        Assert.Equal(400, view.Offset, 0.1f);

        scene.Pointer.AimAt(track, up: -290).Press().Release();
        Assert.Equal(800, view.Offset, 0.1f);
        UiScene.AssertNear(new(-12, -300, 12, 120), handle.BoundsIn(track));
    }

    public void Dispose() => scene.Dispose();
}
