using System.Numerics;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Testing;

namespace Calderun.EndToEnd.Tests.Mobile;

public sealed class PhoneWindowTests
{
    // The display is as high as the upright phone and twice as wide, so the window fills its middle and then, turned, its width.
    private static readonly Vector2 Corner = new(200, 0);

    [Fact]
    public void The_real_window_keys_the_camera_into_a_green_film_and_turns_for_it()
    {
        using var folder = new TemporaryFolder();
        using var display = new VirtualDisplay(800, 800);
        using var app = Phone.StartInWindow(display, folder);
        app.WaitForLine(line => line.Contains("ENGINE_WINDOW", StringComparison.Ordinal));
        display.Eventually(screen => Assert.InRange(screen[Corner + new Vector2(200, 400)].B, 50, 110));

        display.Xdotool("mousemove", 400, 450, "mousedown", 1, "sleep", 0.3, "mousemove", 400, 200, "sleep", 0.3, "mouseup", 1);
        display.Eventually(screen => Assert.True(screen[Corner + new Vector2(60, 406)] is { R: > 200, B: > 240 }, "the Allow button"));
        display.Click(Corner + new Vector2(60, 406));
        display.Eventually(screen => Assert.InRange(screen[Corner + new Vector2(60, 406)].B, 50, 110));

        // The turned window is wider than the film's subject, and beside it the film is pure green.
        display.Click(Corner + new Vector2(200, 588));
        display.Eventually(screen =>
        {
            Assert.InRange(screen[400, 400].B, 40, 80);
            Assert.True(screen[8, 400] is { R: > 30, G: < 220, B: > 20 }, "the room in place of the green");
        });
        Assert.Equal(0, app.Stop());
    }
}
