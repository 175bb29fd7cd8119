/*
 * Checks the desktop program from outside, mostly by starting it as a child process on a virtual
 * display and judging it by exit code, printed lines, answers to questions and screenshots. The
 * scene tests go through SceneWindow, whose calls return once the window has handled the input, so
 * an answer can be asserted at once while slower changes are polled with Eventually. The last
 * tests need no window: they call SystemBrowser directly and give it a command or a small shell
 * script as opener, so that the outcome depends on how that opener behaves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Runtime.Versioning;
using Calderun.Desktop.Tests.Scenes;
using Calderun.Desktop.Windowing;
using Calderun.Engine.Web;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Desktop.Tests.Windowing;

public class DesktopWindowTests
{
    /// <summary>
    /// A process that did not handle the signal would be ended by it and not report zero, so the
    /// exit code and the printed line together show that the program shut itself down.
    /// </summary>
    [Theory]
    [InlineData(ChildProcess.Interrupt)]
    [InlineData(ChildProcess.Terminate)]
    public void A_signal_ends_the_session_in_order_and_the_process_with_zero(int signal)
    {
        using var window = new SceneWindow(nameof(LayerScenes.AddStory));
        window.Press("Escape");

        Assert.Equal(0, window.Program.Stop(signal));
        Assert.Contains("session destroyed", window.Program.Lines);
    }

    [Fact]
    public void The_focus_gate_opens_closes_when_the_headset_is_taken_off_and_opens_again_in_a_new_epoch()
    {
        // The epoch counts closings, not openings: 0 while first open, 1 once closed, and still 1
        // when open again. Opening is polled because it may take some frames; closing must already
        // show in the first answer after the key press.
        using var window = new SceneWindow(nameof(PanelScene));
        window.Display.Eventually(_ => Assert.Equal("open in epoch 0", window.Ask("gate")));

        window.Press("F3");
        Assert.Equal("closed in epoch 1", window.Ask("gate"));

        window.Press("F3");
        window.Display.Eventually(_ => Assert.Equal("open in epoch 1", window.Ask("gate")));
    }

    [Fact]
    public void A_picture_that_is_redrawn_in_parts_keeps_no_trace_of_what_passed_over_it()
    {
        using var window = new SceneWindow(nameof(PanelScene));
        var (home, corner) = (new Vector2(100, 600), new Vector2(SceneProgram.Width - 1, SceneProgram.Height - 1));
        // The path ends at home, where the mouse also rests for the first picture, so whatever the
        // pointer itself draws is the same in both pictures. The points are asked for before
        // anything moves.
        Vector2[] path = [new(300, 100), window.PointOf("Target"), window.PointOf("List"), window.PointOf("Button"), new(1200, 60), home];
        window.Display.MoveMouse(home);

        // Long enough for the window to have stopped drawing everything after it opened.
        window.Display.Eventually(_ => Assert.True(double.Parse(window.Ask("seconds"), CultureInfo.InvariantCulture) > 3));
        var before = window.Display.Capture().Between(Vector2.Zero, corner).ToArray();
        foreach (var point in path)
        {
            // Settling after each move makes the window handle that position before the next one
            // comes; otherwise several moves could fall into one frame and some nodes would not be
            // passed over.
            window.Display.MoveMouse(point);
            window.Settle();
        }

        // Zip pairs the pixels of both pictures by position, and a single pair more than 3 apart
        // in one channel counts as a trace. Polling gives the last redraw time to arrive.
        window.Display.Eventually(shot => Assert.DoesNotContain(
            shot.Between(Vector2.Zero, corner).Zip(before), pair => SceneWindow.Difference(pair.First, pair.Second) > 3));
    }

    [Fact]
    public void A_post_pass_sees_the_screen_canvases_the_right_way_up()
    {
        using var window = new SceneWindow(nameof(LensDevice));

        // At x = 1000 red lies above blue, so a picture turned upside down would fail the first
        // two checks. The third point, at the height of the red one, shows that the red does not
        // reach across to the left.
        window.Display.Eventually(shot =>
        {
            SceneWindow.AssertNear(LayerScenes.Red, shot[1000, 100]);
            SceneWindow.AssertNear(LayerScenes.Blue, shot[1000, 600]);
            SceneWindow.AssertNear(LayerScenes.Blue, shot[200, 100]);
        });
    }

    [Theory]
    [InlineData("DISPLAY", "", "There is no display")]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1", "No window could be opened")]
    public void Without_a_usable_display_there_is_one_clear_sentence(string variable, string value, string sentence)
    {
        using var display = new VirtualDisplay();
        // The entries are assigned in order, so in the first case the empty value replaces the
        // display name just set, while in the second the display stays valid and only the GL
        // version is overridden.
        using var program = new ChildProcess(new ProcessStartInfo("dotnet", [typeof(SceneProgram).Assembly.Location])
        {
            Environment = { ["DISPLAY"] = display.Name, [variable] = value },
        });

        Assert.Equal(1, program.WaitForExit());
        // Exactly one line may be printed. Only its beginning is compared, so details may follow
        // the sentence.
        Assert.StartsWith(sentence, Assert.Single(program.Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// The command "true" succeeds whatever it is given, so a false result can only come from
    /// SystemBrowser turning the address down itself. The first address holds shell characters and
    /// must still be accepted.
    /// </summary>
    [Theory]
    [InlineData("https://www.calderun.test/a?b=$(c);d", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    public async Task Only_web_addresses_are_opened(string address, bool opens) =>
        Assert.Equal(opens, await new SystemBrowser(opener: "true").OpenAsync(address));

    /// <summary>
    /// Three openers give a definite failure: one cannot be started, one exits with an error and
    /// one finds no browser. The fourth sleeps for 5 seconds against a patience of 0.5, so time
    /// runs out while it is at work, which counts as open.
    /// </summary>
    [Theory]
    [InlineData("missing", false)]
    [InlineData("failing", false)]
    [InlineData("xdg-open without a browser", false)]
    [InlineData("still at work", true)]
    [UnsupportedOSPlatform("windows")]
    public async Task A_browser_is_open_only_when_the_opener_says_so_or_is_still_at_work_when_its_time_is_up(string opener, bool opens)
    {
        using var folder = new TemporaryFolder();
        var working = folder["working"];
        Script.Write(working, "#!/bin/sh\nexec sleep 5\n");
        // The failing cases get 60 seconds because running out of time would count as success and
        // hide the failure.
        var (path, patience) = opener switch
        {
            "missing" => ("no-such-opener", 60),
            "failing" => ("false", 60),
            "xdg-open without a browser" => (NoBrowser.WriteOpener(folder), 60),
            _ => (working, 0.5),
        };

        var browser = new SystemBrowser(opener: path, patience: TimeSpan.FromSeconds(patience));

        Assert.Equal(opens, await browser.OpenAsync("https://www.calderun.test/"));
    }

    [Theory]
    [InlineData("https://www.calderun.test/support/#account-deletion", "support/#account-deletion")]
    [InlineData("https://www.calderun.test/account", "account")]
    [InlineData("https://example.com/privacy/?a=b", null)]
    [UnsupportedOSPlatform("windows")]
    public async Task A_page_of_the_local_back_end_opens_where_a_desktop_browser_can_reach_it(string address, string? page)
    {
        using var backend = new TestBackend();
        using var http = new HttpHandlerFactory(backend.Route);
        using var folder = new TemporaryFolder();
        var (opener, opened, written) = (folder["opener"], folder["opened"], folder["opened.tmp"]);
        // The script writes to a temporary name and renames it afterwards, so once the awaited
        // file exists its content is complete.
        Script.Write(opener, $"#!/bin/sh\nprintf '%s' \"$1\" > '{written}' && mv '{written}' '{opened}'\n");

        Assert.True(await new SystemBrowser(http, opener).OpenAsync(address));
        // OpenAsync may report success while the opener is still at work, so the file is waited
        // for separately.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(opened), TimeSpan.FromSeconds(10)));
        var handed = new Uri(await File.ReadAllTextAsync(opened));

        // An address of another site must be handed over unchanged. One of the site's own pages is
        // resolved against the local back end, so ".../account" becomes "account" below Pages.
        Assert.Equal(page is null ? new Uri(address) : new Uri(backend.Route.Pages!, page), handed);
        if (page is not null)
        {
            // Proxy settings of the machine are bypassed so that the request goes straight to the
            // local back end and shows that the page is really served there.
            using var browser = new HttpClient(new SocketsHttpHandler { UseProxy = false });
            using var answer = await browser.SendAsync(new HttpRequestMessage(HttpMethod.Get, handed));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }
}
