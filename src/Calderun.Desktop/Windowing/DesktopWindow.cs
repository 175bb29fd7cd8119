using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Calderun.Desktop.Graphics;
using Calderun.Engine.Audio;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Engine.Web;
using Raylib_cs;
using Font = Calderun.Engine.Text.Font;

namespace Calderun.Desktop.Windowing;

/// <summary>
/// The process's one window, which runs a host's frames and shows what its device composes. Open it, <see cref="Attach"/> the
/// host, build the device and the scene, then <see cref="Run"/>; dispose the host before the window.
/// </summary>
public sealed unsafe partial class DesktopWindow : IDisposable
{
    private const int SmallestSide = 240;

    private readonly GraphicsContext graphics = new(Raylib.SwapScreenBuffer);
    private readonly Speakers speakers = new();
    private readonly Interruption interruption = new();
    private readonly long openedAt = Stopwatch.GetTimestamp();
    private FrameRenderer? renderer;
    private WindowInputReader? reader;
    private TimeSpan frameEnd;

    private DesktopWindow()
    {
    }

    /// <summary>How many frames differed from the one before, and so were drawn.</summary>
    public int DrawnFrames { get; private set; }

    /// <summary>When the last drawn frame went to the screen, as a <see cref="Stopwatch"/> timestamp.</summary>
    public long LastDrawnAt { get; private set; }

    public int TextureCount => renderer?.TextureCount ?? 0;

    private TimeSpan Now => Stopwatch.GetElapsedTime(openedAt);

    /// <summary>Finds out, without opening one, the usual reasons why there could be no window.</summary>
    /// <exception cref="DesktopException">There is no display, or the font or a native library is missing.</exception>
    public static void RequireDesktop()
    {
        RequireFont();
        try
        {
            if (X11.IsUsed)
            {
                X11.RequireDisplay();
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (DllNotFoundException exception)
        {
            throw new DesktopException("A library for windows and OpenGL is missing: install libgl1 and libx11-6.", exception);
        }
    }

    /// <inheritdoc cref="RequireDesktop" path="/exception"/>
    public static DesktopWindow Open(string title, int width, int height)
    {
        RequireDesktop();
        Raylib.SetTraceLogCallback(&OnLibraryWarning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(SmallestSide, SmallestSide);
        return new DesktopWindow();
    }

    /// <summary>Gives a host the desktop's graphics, sound, clipboard and browser.</summary>
    public void Attach(EngineHost host)
    {
        host.Services.Add(graphics);
        host.Services.Add<IAudioOutput>(speakers);
        host.Services.Add<IWebBrowser>(new SystemBrowser(host.Http));
        host.Ui.Keyboard.Clipboard = new SystemClipboard();
        host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        host.Log.Info($"ENGINE_WINDOW size={host.Screen.Width}x{host.Screen.Height} renderer=\"{graphics.RendererName}\"");
    }

    /// <summary>Runs frames until the window is closed, the process is told to end or the host asks to quit.</summary>
    public void Run(SimulatedDevice device)
    {
        device.Overlay.Introduce(device.GetType().Name);
        while (!device.Host.QuitRequested && !interruption.Token.IsCancellationRequested && !Raylib.WindowShouldClose())
        {
            RunFrame(device);
        }
    }

    /// <summary>Reads the input, runs the host's frame, shows it, and waits out the rest of the frame's time.</summary>
    public void RunFrame(SimulatedDevice device)
    {
        var host = device.Host;
        (reader ??= new WindowInputReader(device.Input, host.Log)).Poll();
        FollowSize(device);
        host.RunFrame();
        Present(device, renderer ??= new FrameRenderer(graphics, host.Log));
        frameEnd = WaitForNextFrame(frameEnd + TimeSpan.FromSeconds(1 / host.Screen.TargetFrameRate));
    }

    public void Dispose()
    {
        renderer?.Dispose();
        speakers.Close();
        Raylib.CloseWindow();
        interruption.Dispose();
    }

    private static void RequireFont()
    {
        try
        {
            _ = Font.Default;
        }
        catch (InvalidOperationException exception)
        {
            throw new DesktopException($"The font \"{Font.DefaultFamily}\" is missing: install fonts-noto-cjk.", exception);
        }
        catch (TypeInitializationException exception)
        {
            throw new DesktopException("A library for drawing text is missing: install libfontconfig1.", exception);
        }
    }

    private static void FollowSize(SimulatedDevice device)
    {
        if (device.TakeWindowSizeRequest() is var (wantedWidth, wantedHeight))
        {
            ResizeAboutCentre(wantedWidth, wantedHeight);
        }

        var (screen, width, height) = (device.Host.Screen, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (width != screen.Width || height != screen.Height)
        {
            screen.Resize(width, height);
        }
    }

    private static void ResizeAboutCentre(int width, int height)
    {
        var (monitor, size) = (Raylib.GetCurrentMonitor(), new Vector2(width, height));
        var first = Raylib.GetMonitorPosition(monitor);
        var last = first + new Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)) - size;
        var centred = Raylib.GetWindowPosition() + ((new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) - size) / 2);
        var corner = Vector2.Max(first, Vector2.Min(centred, last));
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((int)corner.X, (int)corner.Y);
    }

    // The library carries on into a crash after it has failed to make a window, so the process ends here instead.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLibraryWarning(int level, sbyte* format, sbyte* arguments)
    {
        if (FatalWarning().IsMatch(Logging.GetLogMessage((nint)format, (nint)arguments)))
        {
            Console.Error.WriteLine("No window could be opened: the display must offer OpenGL 3.3.");
            Environment.Exit(1);
        }
    }

    // The numbers say that OpenGL, its version or a pixel format is not available.
    [GeneratedRegex("^GLFW: (Failed to initialize|Error: 6554[235])")]
    private static partial Regex FatalWarning();

    private void Present(SimulatedDevice device, FrameRenderer frames)
    {
        frames.Next.Begin(device.Host.Screen.Width, device.Host.Screen.Height);
        device.Compose(frames.Next);
        if (frames.Render(Now))
        {
            Raylib.SwapScreenBuffer();
            (DrawnFrames, LastDrawnAt) = (DrawnFrames + 1, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>A late frame starts the next at once, but lost time is not made up.</summary>
    private TimeSpan WaitForNextFrame(TimeSpan due)
    {
        var now = Now;
        if (now >= due)
        {
            return now;
        }

        Thread.Sleep(due - now);
        return due;
    }

    private sealed class SystemClipboard : IClipboard
    {
        public string Text
        {
            get => Raylib.GetClipboardText_() ?? "";
            set => Raylib.SetClipboardText(value);
        }
    }
}
