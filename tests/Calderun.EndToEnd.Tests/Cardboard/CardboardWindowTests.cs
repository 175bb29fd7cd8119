using System.Numerics;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Maths;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Cardboard;

public sealed class CardboardWindowTests
{
    // The turned window is 800 by 400, in the middle of the display.
    private const int Middle = 400;

    [Fact]
    public void The_real_window_gives_each_eye_its_own_picture_through_a_lens_that_the_calibration_changes()
    {
        using var folder = new TemporaryFolder();
        using var display = new VirtualDisplay(800, 800);
        using var app = Phone.StartInWindow(display, folder);
        app.WaitForLine(line => line.Contains("ENGINE_WINDOW", StringComparison.Ordinal));
        display.Eventually(screen => Assert.InRange(screen[Middle, Middle].B, 50, 110));
        display.Click(new Vector2(Middle, 588));
        var enterVr = new Vector2(672, 581);
        display.Eventually(screen => Assert.True(screen[enterVr] is { R: > 200, G: > 200 }, "the Enter VR button"));
        display.Click(enterVr);

        display.Eventually(screen =>
        {
            Assert.False(TinyLibrary.IsRightEye(screen[200, 330].B));
            Assert.True(TinyLibrary.IsRightEye(screen[600, 330].B));
            Assert.True(screen[600, 215].B > 128 && screen[420, 215].B == 0, "a barrel, which leaves its corners black");
        });

        display.Press("F2");
        var before = new List<int>();
        display.Eventually(screen => Assert.InRange((before = GridLines(screen)).Count, 12, 24));

        // The head is ignored for a moment after entry. The hint about turning it goes once the window has seen the button.
        display.Xdotool("mousemove", Middle, Middle, "sleep", 0.4, "mousedown", VirtualDisplay.RightButton);
        display.Eventually(screen => Assert.DoesNotContain(screen.Between(new(250, 535), new(390, 555)), pixel => pixel.R > 160));

        // Looks at the panel's minus, which the dwell then presses.
        display.MoveMouse(new Vector2(333, 428));
        display.Eventually(screen => Assert.NotEqual(before, GridLines(screen)));
        Assert.Equal(0, app.Stop());
    }

    /// <summary>Where the grid's lines cross a row of both eyes, well above the panel.</summary>
    private static List<int> GridLines(Screenshot screen) =>
        [.. Enumerable.Range(70, 660).Where(x => IsLine(screen[x, 320]) && !IsLine(screen[x - 1, 320]))];

    private static bool IsLine(Color32 pixel) => pixel.G > 70;
}
