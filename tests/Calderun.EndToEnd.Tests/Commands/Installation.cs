using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Rendering;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Commands;

/// <summary>The program as a user has it: <c>./run</c>, a display and a data folder. Its library has one person with one story.</summary>
internal sealed class Installation : IDisposable
{
    private const int DisplaySide = 900;
    private const int HeadsetWidth = 800;
    private const int HeadsetHeight = 450;
    private const string Title = "Calderun";

    // After ./test the program is built already, and ./run touches nothing that other tests use. Otherwise it builds, once.
    private static readonly Lazy<string> Script = new(() =>
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "Calderun.slnx")))
        {
            folder = folder.Parent ?? throw new InvalidOperationException("The tests are not inside the repository.");
        }

        var script = Path.Combine(folder.FullName, "run");
        using var help = new ChildProcess(new ProcessStartInfo(script, ["--help"]));
        Assert.True(help.WaitForExit(TimeSpan.FromMinutes(10)) == 0, string.Join('\n', help.Lines));
        return script;
    });

    private readonly TemporaryFolder folder = new();
    private readonly List<ChildProcess> started = [];
    private Vector2? playButton;

    public Installation()
    {
        var library = TinyLibrary.Describe();
        var person = library.Persons[0];
        TinyLibrary.CopyTo(Library, library with { Persons = [person with { Films = [person.Films[0]] }] });
        Data = folder["data"];
    }

    public VirtualDisplay Display { get; } = new(DisplaySide, DisplaySide);

    public string Library => folder["library"];

    public string Data { get; set; }

    /// <summary>Starts <c>./run</c> with this data folder and library.</summary>
    public ChildProcess Run(params string[] arguments) => RunWith([], ["--data-dir", Data, "--library", Library, .. arguments]);

    public ChildProcess RunHeadset(string player) => Run("--player", player, "--size", $"{HeadsetWidth}x{HeadsetHeight}");

    /// <summary>Starts <c>./run</c> with just these arguments, and with variables such as "DISPLAY=".</summary>
    public ChildProcess RunWith(string[] variables, string[] arguments)
    {
        started.Add(Display.Start("env", [.. variables, $"XDG_CACHE_HOME={folder["cache"]}", Script.Value, .. arguments]));
        return started[^1];
    }

    /// <summary>
    /// Starts the built program with this data folder and library as a user without the superuser's rights, as people run it, so that
    /// a folder's permissions hold: as "nobody" when the tests run as the superuser, else as the tests' own user.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    public ChildProcess RunUnprivileged(params string[] arguments)
    {
        if (Environment.UserName != "root")
        {
            return Run(arguments);
        }

        string[] home = [folder["home"], folder["cache"], Data];
        Array.ForEach(home, place => Directory.CreateDirectory(place));
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var program = Path.Combine(ProgramForAnyone(), "Calderun.dll");
        using (var chown = Process.Start("chown", ["-R", "nobody:nogroup", .. home]))
        {
            chown.WaitForExit();
        }

        started.Add(Display.Start(
            "setpriv",
            ["--reuid=nobody", "--regid=nogroup", "--clear-groups", "env", $"HOME={folder["home"]}", $"XDG_CACHE_HOME={folder["cache"]}",
                HostForAnyone(), program, "--data-dir", Data, "--library", Library, .. arguments]));
        return started[^1];
    }

    /// <summary>
    /// The built program, copied into this installation's own folder: the clone may lie where no other user can enter, as a home
    /// folder of mode 700 does.
    /// </summary>
    private string ProgramForAnyone()
    {
        var copy = folder["program"];
        if (!Directory.Exists(copy))
        {
            CopyFolder(Path.Combine(Path.GetDirectoryName(Script.Value)!, "artifacts", "bin", "Calderun", "release"), copy);
        }

        return copy;
    }

    /// <summary>
    /// The .NET host that runs these tests, or its copy in this installation's own folder when another user may not enter where it
    /// lies, as when it was installed in the superuser's home folder.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private string HostForAnyone()
    {
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        for (var place = new DirectoryInfo(root); place is not null; place = place.Parent)
        {
            if (!place.UnixFileMode.HasFlag(UnixFileMode.OtherExecute))
            {
                var copy = folder["dotnet"];
                if (!Directory.Exists(copy))
                {
                    Array.ForEach((string[])["host", "shared"], part => CopyFolder(Path.Combine(root, part), Path.Combine(copy, part)));
                    File.Copy(Path.Combine(root, "dotnet"), Path.Combine(copy, "dotnet"));
                }

                return Path.Combine(copy, "dotnet");
            }
        }

        return Path.Combine(root, "dotnet");
    }

    /// <summary>Copies every file with its mode, so that what may be run still may.</summary>
    private static void CopyFolder(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    /// <summary>Finds the play button by the library as it is now, for a test that changes a film before it clicks.</summary>
    public void FindPlay() => playButton ??= WhereIsPlay();

    /// <summary>The button takes no click until the start-up sequence is over, so it is clicked until that has an effect.</summary>
    public void ClickPlayUntil(Func<bool> isDone)
    {
        playButton ??= WhereIsPlay();
        Display.Eventually(_ =>
        {
            if (!isDone())
            {
                // Seldom, so that no clicks pile up in a slow window and then land on the story's controls.
                Click(playButton.Value);
                Assert.True(SpinWait.SpinUntil(isDone, TimeSpan.FromSeconds(2)), "The click has had no effect.");
            }
        });
    }

    public void ClickWatch()
    {
        using var twin = Phone.Start(ContentLibrary.Load(Library));
        Click(WhereIs(twin, "Watch"));
    }

    /// <summary>Clicks the phone's controls in the window one after another, where the application without a window has them.</summary>
    public void ClickOnPhone(params string[] paths)
    {
        using var twin = Phone.Start(ContentLibrary.Load(Library));
        foreach (var path in paths)
        {
            Click(WhereIs(twin, path));
            twin.Click(path);
        }
    }

    /// <summary>Asks the phone in the window for a code, reads it as a user does, with <c>./run outbox</c>, and types it in.</summary>
    public void SignInOnPhone(string email)
    {
        using var twin = Phone.Start(ContentLibrary.Load(Library));
        var me = WhereIs(twin, "Me");
        twin.Click("Me");
        var (address, send) = (WhereIs(twin, "Email/Field"), WhereIs(twin, "Send code"));
        twin.RequestCode(email);
        var (code, verify) = (WhereIs(twin, "Verification code/Field"), WhereIs(twin, "Verify and continue"));

        Click(me);
        Click(address);
        Display.Type(email);
        Click(send);
        var sent = ReadOutbox(email);
        Click(code);
        Display.Type(sent);
        Click(verify);
    }

    public void CloseWindow() => Display.CloseWindow(Title);

    public void Dispose()
    {
        started.ForEach(program => program.Dispose());
        Display.Dispose();
        folder.Dispose();
    }

    /// <summary>Asks the same application, without a window, where a button is. The point counts from the top left.</summary>
    private static Vector2 WhereIs(RunningApp twin, string path)
    {
        twin.User.Hover(twin.Shown(path));
        var fromBottom = twin.User.Input.Position!.Value;
        return fromBottom with { Y = twin.Host.Screen.Height - fromBottom.Y };
    }

    /// <summary>The newest code sent to the address, once there is one.</summary>
    private string ReadOutbox(string email)
    {
        for (var waited = Stopwatch.StartNew(); ; Thread.Sleep(200))
        {
            var outbox = Run("outbox");
            Assert.Equal(0, outbox.WaitForExit());
            if (outbox.Lines.LastOrDefault(line => line.EndsWith($"  {email}", StringComparison.Ordinal)) is { } line)
            {
                return line.Split("  ")[1];
            }

            Assert.True(waited.Elapsed < ChildProcess.Patience, "No code was sent.");
        }
    }

    private Vector2 WhereIsPlay()
    {
        using var twin = Headset.Start(library: ContentLibrary.Load(Library));
        twin.Host.Screen.Resize(HeadsetWidth, HeadsetHeight);
        return WhereIs(twin, "Spotlight/Play");
    }

    private void Click(Vector2 point)
    {
        Display.Xdotool("search", "--name", Title, "mousemove", "--window", "%1", (int)point.X, (int)point.Y);
        Display.Xdotool("click", VirtualDisplay.LeftButton);
    }
}
