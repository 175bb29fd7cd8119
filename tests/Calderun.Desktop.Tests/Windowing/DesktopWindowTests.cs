using System.Diagnostics;
using Calderun.Desktop.Tests.Scenes;
using Calderun.Desktop.Windowing;
using Calderun.Testing;

namespace Calderun.Desktop.Tests.Windowing;

public class DesktopWindowTests
{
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
    public void Without_a_display_there_is_one_clear_sentence()
    {
        using var program = new ChildProcess(new ProcessStartInfo("dotnet", [typeof(SceneProgram).Assembly.Location])
        {
            Environment = { ["DISPLAY"] = "" },
        });

        Assert.Equal(1, program.WaitForExit());
        Assert.StartsWith("There is no display", Assert.Single(program.Lines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("true", "https://www.calderun.test/a?b=$(c);d", true)]
    [InlineData("true", "file:///etc/passwd", false)]
    [InlineData("true", "--help", false)]
    [InlineData("no-such-opener", "https://www.calderun.test/", false)]
    public void Only_web_addresses_are_opened(string opener, string address, bool opens) =>
        Assert.Equal(opens, new SystemBrowser(opener).Open(address));
}
