using System.Numerics;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Storage;
using Calderun.Runtime.Phone.Cardboard;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Cardboard;

public sealed class CardboardWindowTests
{
    // The turned window is 800 by 400, in the middle of the display.
    private const int Middle = 400;

    // Where the mouse turns the head to, to look at the calibration panel's controls.
    private static readonly Vector2 Minus = new(333, 428);
    private static readonly Vector2 Plus = new(457, 426);
    private static readonly Vector2 NextSetting = new(359, 441);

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

        // Each look at a control of the panel presses it once the dwell is over: one change to each of the three settings.
        var lines = before;
        foreach (var control in new[] { Minus, NextSetting, Minus, NextSetting, Plus })
        {
            display.MoveMouse(control);
            if (control == NextSetting)
            {
                display.Xdotool("sleep", 1.5);
                continue;
            }

            var previous = lines;
            display.Eventually(screen => Assert.NotEqual(previous, lines = GridLines(screen)));
        }

        Assert.Equal(0, app.Stop());
        var preferences = new Preferences(Path.Combine(folder.Path, "preferences.json"), new Log((_, _) => { }));
        Assert.Equal(new QorvMobileViewerProfile(59, 41, 105), QorvMobileViewerProfile.Load(preferences));
    }

    /// <summary>Where the grid's lines cross a row of both eyes, well above the panel.</summary>
    private static List<int> GridLines(Screenshot screen) =>
        [.. Enumerable.Range(70, 660).Where(x => IsLine(screen[x, 320]) && !IsLine(screen[x - 1, 320]))];

    private static bool IsLine(Color32 pixel) => pixel.G > 70;
}
