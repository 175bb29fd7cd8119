/*
 * Checks the composited picture by reading pixels from a real window. Each test opens a scene by
 * the name of its LayerScenes method, waits through Eventually for the expected colours, and may
 * then drag or press keys and look again. The fixed pixel positions rely on the window size in
 * SceneProgram.
 */
using System.Numerics;
using Calderun.Desktop.Tests.Scenes;
using Calderun.Engine.Maths;
using Calderun.Testing;
using static Calderun.Desktop.Tests.Scenes.LayerScenes;
using static Calderun.Desktop.Tests.Windowing.SceneWindow;

namespace Calderun.Desktop.Tests.Windowing;

public class CompositorWindowTests
{
    private const int MiddleX = SceneProgram.Width / 2;
    private const int MiddleY = SceneProgram.Height / 2;

    [Fact]
    public void Underlays_then_the_eye_buffer_by_its_alpha_then_overlays_are_drawn_with_lower_depths_in_front()
    {
        // The cards are added out of order, so the picture must come from layer type and depth.
        // The eye buffer's card is blue at half alpha over the green underlay, which gives 0, 0.5,
        // 0.5.
        using var window = new SceneWindow(nameof(AddOrder));
        (Vector2 Point, Color Color)[] expected =
        [
            (window.PointOf("Far Underlay", 0.2f), Red),
            (window.PointOf("Near Underlay", 0.2f), Green),
            (window.PointOf("Eye Buffer", 0.2f), new Color(0, 0.5f, 0.5f)),
            (window.PointOf("Far Overlay", 0.2f), Yellow),
            (window.PointOf("Canvas Overlay", 0.2f), Magenta),
        ];

        window.Display.Eventually(shot => Assert.All(expected, card => AssertNear(card.Color, shot[card.Point])));
        // The shader that cannot compile must be reported, and only once, however many frames have
        // been drawn.
        Assert.Single(window.Program.Lines, line => line.Contains("ENGINE_SHADER_FAILED shader=Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void An_underlay_fades_into_a_room_that_stays_put_when_the_origin_is_recentred()
    {
        using var window = new SceneWindow(nameof(AddPortal));
        window.Display.Eventually(shot =>
        {
            // The portal is pure red, so green at its edge can come only from the room: 30 to 70
            // percent of the room's green means a partial fade. The limits on red rule out bare
            // room and full portal.
            var (edge, room) = (shot[MiddleX + 123, MiddleY], shot[MiddleX + 190, MiddleY]);
            AssertNear(Red, shot[MiddleX, MiddleY]);
            Assert.InRange(room.G, 50, 200);
            Assert.InRange(edge.G, room.G * 0.3, room.G * 0.7);
            Assert.InRange(edge.R, room.R + 30, 230);
        });

        var ahead = FloorOf(window.Display.Capture());
        window.Drag(VirtualDisplay.RightButton, new Vector2(100, 100), new Vector2(500, 100));
        window.Display.Eventually(shot => Assert.NotEqual(ahead, FloorOf(shot)));
        // The first changed floor may still be in mid turn. Settling before the capture makes it a
        // fixed reference, against which the floor is compared after F2 while the portal returns
        // to the middle.
        window.Settle();
        var turned = FloorOf(window.Display.Capture());
        window.Press("F2");

        window.Display.Eventually(shot =>
        {
            AssertNear(Red, shot[MiddleX, MiddleY]);
            Assert.All(turned.Zip(FloorOf(shot)), pair => AssertNear(pair.First, pair.Second));
        });

        static Color32[] FloorOf(Screenshot shot) => [.. shot.Between(new Vector2(0, 680), new Vector2(SceneProgram.Width - 1, 680))];
    }

    [Fact]
    public void Each_eye_sees_its_half_of_a_story_with_the_eye_buffer_before_it_and_black_behind()
    {
        using var window = new SceneWindow(nameof(AddStory));
        window.Display.Eventually(shot =>
        {
            AssertNear(Red, shot[MiddleX, 100]);
            AssertNear(Blue, shot[MiddleX, 620]);
            AssertNear(Color.White, shot[MiddleX, MiddleY]);
        });

        // Until now the window showed the left eye's red and blue. F6 puts the eyes side by side,
        // so their middles lie at x = 320 and x = 960, and the right one shows green over yellow.
        window.Press("F6");
        window.Display.Eventually(shot =>
        {
            AssertNear(Red, shot[MiddleX / 2, 100]);
            AssertNear(Green, shot[MiddleX * 3 / 2, 100]);
            AssertNear(Yellow, shot[MiddleX * 3 / 2, 620]);
        });

        // Turns the view far enough that the left eye's sample point leaves the film's front half,
        // where nothing is drawn behind it.
        window.Drag(VirtualDisplay.RightButton, new Vector2(100, 100), new Vector2(1100, 100));
        window.Display.Eventually(shot => AssertNear(Color.Black, shot[MiddleX / 2, 100]));
    }
}
