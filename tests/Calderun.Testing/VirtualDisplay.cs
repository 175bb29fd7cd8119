using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Testing;

/// <summary>What a display showed at one moment. Pixels count from the top left.</summary>
public sealed class Screenshot(byte[] dump)
{
    public int Width => Header(4);

    public int Height => Header(5);

    public Color32 this[Vector2 point] => this[(int)point.X, (int)point.Y];

    public Color32 this[int x, int y]
    {
        get
        {
            var (headerSize, bytesPerLine, colorMapSize) = (Header(0), Header(12), 12 * Header(19));
            var at = headerSize + colorMapSize + (y * bytesPerLine) + (4 * x);
            return new Color32(dump[at + 2], dump[at + 1], dump[at]);
        }
    }

    /// <summary>The pixels of the rectangle between two corners.</summary>
    public IEnumerable<Color32> Between(Vector2 corner, Vector2 opposite)
    {
        var (min, max) = (Vector2.Min(corner, opposite), Vector2.Max(corner, opposite));
        return from y in Enumerable.Range((int)min.Y, (int)max.Y - (int)min.Y + 1)
               from x in Enumerable.Range((int)min.X, (int)max.X - (int)min.X + 1)
               select this[x, y];
    }

    private int Header(int field) => BinaryPrimitives.ReadInt32BigEndian(dump.AsSpan(4 * field));
}

/// <summary>A private X server without a window manager, with a real mouse and keyboard. Pixels count from the top left.</summary>
public sealed class VirtualDisplay : IDisposable
{
    public const int LeftButton = 1;
    public const int RightButton = 3;

    private readonly TemporaryFolder folder = new();
    private readonly ChildProcess server;

    public VirtualDisplay(int width = 1600, int height = 900)
    {
        server = new ChildProcess(new ProcessStartInfo(
            "Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-fbdir", folder.Path, "-nocursor", "-noreset"]));
        Name = ":" + server.WaitForLine(line => line.Length > 0 && line.All(char.IsAsciiDigit));
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Starts a program on this display, with software rendering.</summary>
    /// <remarks>Tests that run as a shell's background job ignore Ctrl-C, and the program would inherit that.</remarks>
    public ChildProcess Start(string program, params string[] arguments) =>
        new(new ProcessStartInfo("env", ["--default-signal=INT", $"DISPLAY={Name}", "LIBGL_ALWAYS_SOFTWARE=1", program, .. arguments]));

    public Screenshot Capture() => new(File.ReadAllBytes(folder["Xvfb_screen0"]));

    /// <summary>Looks again and again until the assertions hold of the picture, and fails with them if they never do.</summary>
    public void Eventually(Action<Screenshot> assertions)
    {
        for (var waited = Stopwatch.StartNew(); ; Thread.Sleep(50))
        {
            try
            {
                assertions(Capture());
                return;
            }
            catch (Exception) when (waited.Elapsed < ChildProcess.Patience)
            {
                // The frame that is waited for may not have been drawn yet.
            }
        }
    }

    public void MoveMouse(Vector2 point) => Xdotool("mousemove", (int)point.X, (int)point.Y);

    public void Click(Vector2 point) => Xdotool("mousemove", (int)point.X, (int)point.Y, "click", LeftButton);

    /// <summary>Presses a key or a chord by its X name: "Escape", "ctrl+a".</summary>
    public void Press(string key) => Xdotool("key", key);

    public void Type(string text) => Xdotool("type", "--", text);

    public void ResizeWindow(string title, int width, int height) =>
        Xdotool("search", "--name", title, "windowsize", "--sync", width, height);

    /// <summary>Asks a window to close, as a window manager does when its close button is clicked.</summary>
    public void CloseWindow(string title) =>
        WindowManager.AskToClose(Name, nint.Parse(Xdotool("search", "--name", title).Single(), CultureInfo.InvariantCulture));

    public IReadOnlyCollection<string> Xdotool(params object[] arguments)
    {
        using var tool = Start("xdotool", [.. arguments.Select(argument => Convert.ToString(argument, CultureInfo.InvariantCulture)!)]);
        if (tool.WaitForExit() != 0)
        {
            throw new InvalidOperationException($"xdotool failed: {string.Join(' ', tool.Lines)}");
        }

        return tool.Lines;
    }

    public void Dispose()
    {
        // Asked rather than killed, it removes its socket.
        server.Stop();
        server.Dispose();
        folder.Dispose();
    }
}
