/*
 * Drives one panel scene with real mouse and keyboard input and checks what it draws and what it
 * counts. xUnit builds a new instance for each test case, so every case has its own window and
 * display, and counters and text start afresh. Points on the screen come from PointOf, input goes
 * through the display, and Ask reads the result after that input was handled; pixels are polled
 * because drawing may lag behind. Several tests suspend the process while input piles up and then
 * let it continue, so that a whole sequence meets one long frame.
 */
using System.Numerics;
using Calderun.Desktop.Tests.Scenes;
using Calderun.Testing;
using static Calderun.Desktop.Tests.Windowing.SceneWindow;

namespace Calderun.Desktop.Tests.Windowing;

public sealed class PanelWindowTests : IDisposable
{
    private readonly SceneWindow window = new(nameof(PanelScene));

    private VirtualDisplay Display => window.Display;

    public void Dispose() => window.Dispose();

    [Fact]
    public void A_panel_at_an_angle_shows_wrapped_text_a_masked_list_and_smooth_edges()
    {
        // Each text gives two boxes over the left fifth of its width: heights 1 down to 0.73 for
        // the first line and 0.73 down to 0.46 for the second. The second box holds bright pixels
        // only if the text has wrapped.
        var lineStarts = (from text in new[] { "English", "Chinese" }
                          from top in new[] { 1f, 0.73f }
                          select (window.PointOf(text, 0, top), window.PointOf(text, 0.2f, top - 0.27f))).ToList();
        var (button, firstRow, maskedRow) = (window.PointOf("Button"), window.PointOf("Row 0"), window.PointOf("Row 5"));
        // The box between these two points starts inside the row at 0.9 of its height and ends
        // above it at 1.1, so it crosses the slanted top edge.
        var (insideEdge, alongEdge) = (window.PointOf("Row 0", 0.2f, 0.9f), window.PointOf("Row 0", 0.8f, 1.1f));
        // This strip lies just right of the text, from 1.01 to 1.09 of its width, and must stay
        // free of bright pixels: a line that failed to wrap would run into it.
        var beyondText = (window.PointOf("English", 1.01f, 0.95f), window.PointOf("English", 1.09f, 0.1f));

        Display.Eventually(shot =>
        {
            AssertNear(PanelScene.ButtonFace, shot[button]);
            AssertNear(PanelScene.FirstRow, shot[firstRow]);
            AssertNear(PanelScene.Backing, shot[maskedRow]);
            // The count is bounded on both sides: fewer than 25 bright pixels would mean missing
            // text, more than 400 a filled area instead of letters.
            Assert.All(lineStarts, line => Assert.InRange(shot.Between(line.Item1, line.Item2).Count(pixel => pixel.R > 160), 25, 400));
            Assert.DoesNotContain(shot.Between(beyondText.Item1, beyondText.Item2), pixel => pixel.G > 160);
            // A hard edge would give only the two flat colours; four or more need at least two
            // blends between them.
            Assert.True(shot.Between(insideEdge, alongEdge).Distinct().Count() >= 4, "A slanted edge has shades between its two colours.");
        });
    }

    [Fact]
    public void A_panel_that_keeps_moving_is_drawn_where_it_is_and_as_it_looks()
    {
        // The points are measured before the panel starts to sway and used for the shots in
        // motion, so the movement has to stay small enough for them to remain on the same colours.
        var (button, firstRow, maskedRow) = (window.PointOf("Button"), window.PointOf("Row 0"), window.PointOf("Row 5"));
        window.Ask("sway");

        foreach (var _ in Enumerable.Range(0, 3))
        {
            window.Settle();
            // Each picture is a single capture without polling, because a retry would hide a frame
            // that was drawn wrongly.
            var shot = Display.Capture();
            AssertNear(PanelScene.ButtonFace, shot[button]);
            AssertNear(PanelScene.FirstRow, shot[firstRow]);
            AssertNear(PanelScene.Backing, shot[maskedRow]);
        }

        window.Ask("still");
        Display.Eventually(shot => AssertNear(PanelScene.ButtonFace, shot[button]));
    }

    [Fact]
    public void The_panel_answers_a_real_mouse_and_keyboard()
    {
        Display.Click(window.PointOf("Button"));
        Assert.Equal("1", window.Ask("clicks"));

        var (textStart, textEnd) = (window.PointOf("Text", 0.02f, 0.1f), window.PointOf("Text", 0.15f, 0.9f));
        Display.Click(window.PointOf("Field"));
        // The click must have reached the field before the first key is typed.
        window.Settle();
        Display.Type("Hello!");
        window.Settle();
        window.Press("BackSpace");
        // "Hello!" loses its last character to BackSpace; the rest is selected and copied, End
        // drops the selection, and pasting there gives "HelloHello".
        Array.ForEach(["ctrl+a", "ctrl+c", "End", "ctrl+v"], window.Press);
        Assert.Equal("HelloHello", window.Ask("text"));
        Display.Eventually(shot => Assert.Contains(shot.Between(textStart, textEnd), pixel => pixel.R > 160));

        // The place of the first row is taken before the drag, so afterwards it shows what has
        // scrolled into it. The point above the list must show the backing, since rows that leave
        // the list are masked.
        var (listTop, aboveList) = (window.PointOf("Row 0"), window.PointOf("List", 0.5f, 1.1f));
        window.Drag(VirtualDisplay.LeftButton, window.PointOf("List", 0.1f, 0.1f), window.PointOf("List", 0.1f, 0.9f));
        Display.Eventually(shot =>
        {
            Assert.Contains(shot.Between(listTop, listTop + new Vector2(0, 20)), pixel => Difference(pixel, PanelScene.OtherRows) <= 3);
            AssertNear(PanelScene.Backing, shot[aboveList]);
        });
    }

    [Fact]
    public void Clicks_made_during_one_long_frame_all_land_where_they_were_made()
    {
        // The points must be asked for before the process is suspended: a suspended program cannot
        // answer, and Ask would wait in vain.
        var (button, target, elsewhere) = (window.PointOf("Button"), window.PointOf("Target"), window.PointOf("English"));

        window.Program.Signal(ChildProcess.Suspend);
        Array.ForEach([button, target, button], Display.Click);
        // The mouse ends away from both nodes, so a window that used only the latest position for
        // all three clicks would count none of them.
        Display.MoveMouse(elsewhere);
        window.Program.Signal(ChildProcess.Continue);

        Assert.Equal(("2", "1"), (window.Ask("clicks"), window.Ask("hits")));
    }

    [Fact]
    public void What_is_typed_and_corrected_during_one_long_frame_keeps_its_order()
    {
        Display.Click(window.PointOf("Field"));
        window.Settle();

        window.Program.Signal(ChildProcess.Suspend);
        // Traced: "hx", BackSpace leaves "h", then "ho"; Left puts the caret before the "o", "E"
        // gives "hEo" and the space "hE o". Any other order gives a different text.
        Display.Xdotool("key", "h", "x", "BackSpace", "o", "Left", "E", "space");
        window.Program.Signal(ChildProcess.Continue);

        Assert.Equal("hE o", window.Ask("text"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_character_typed_at_full_speed_reaches_the_field_in_order(bool inOneLongFrame)
    {
        const string First = "Every character of this line, typed at once!";
        const string Second = "and then more: 0123456789 qwertyuiop ASDFGHJKL";
        Display.Click(window.PointOf("Field"));
        window.Settle();

        if (inOneLongFrame)
        {
            window.Program.Signal(ChildProcess.Suspend);
        }

        // The extra "x" is removed by the BackSpace that follows, so keys and typed text must keep
        // their order across three separate calls. The "--" keeps the text from being read as
        // options.
        Display.Xdotool("type", "--delay", 0, "--", First + "x");
        Display.Xdotool("key", "--delay", 0, "BackSpace", "space");
        Display.Xdotool("type", "--delay", 0, "--", Second);
        // Sent in both cases; a process that is not suspended simply runs on.
        window.Program.Signal(ChildProcess.Continue);

        Assert.Equal($"{First} {Second}", window.Ask("text"));
    }

    // A modifier held only within one frame still applies to the wheel turned with it, as to a key pressed with it.
    [Fact]
    public void A_wheel_turned_with_control_during_one_long_frame_zooms()
    {
        Display.MoveMouse(new Vector2(520, 350));
        window.Settle();
        var before = window.PointOf("Target");

        window.Program.Signal(ChildProcess.Suspend);
        // Button 4 is the wheel turned up. Control is released again before the process continues,
        // so its state at the end of the frame no longer shows that it was held.
        Display.Xdotool("keydown", "ctrl", "click", 4, "keyup", "ctrl");
        window.Program.Signal(ChildProcess.Continue);

        Assert.NotEqual(before, window.PointOf("Target"));
    }

    [Fact]
    public void A_click_hits_what_is_under_the_mouse_with_every_pointer_and_in_every_view()
    {
        // The changes add up: each starts from the view the one before has left, and the hit count
        // runs on through all of them, to 16 after four views with four clicks each.
        Action[] changes =
        [
            () => window.Drag(VirtualDisplay.RightButton, new Vector2(600, 300), new Vector2(520, 350)),
            () => Display.Xdotool("keydown", "ctrl", "click", 4, "keyup", "ctrl"),
            () => Display.ResizeWindow(SceneProgram.Title, 900, 700),
            () => Display.Press("F6"),
        ];
        var hits = 0;
        foreach (var change in changes)
        {
            var before = window.PointOf("Target");
            change();
            // The target is located again after the change, and must have moved, or the clicks
            // would only repeat the previous view.
            var target = window.PointOf("Target");
            Assert.NotEqual(before, target);
            for (var pointer = 0; pointer < 4; pointer++)
            {
                Display.Click(target);
                Assert.Equal($"{++hits}", window.Ask("hits"));
                window.Press("Tab");
            }

            Display.Eventually(shot => Assert.True(shot[target].R > 200, "The target is drawn where it is hit."));
        }
    }
}
