/*
 * Finds OpenGL functions by name for Gl, and learns about the driver when constructed. The
 * constructor needs a current context: its first call through Gl makes that class look up its
 * pointers. It then reads the renderer's name, judges from it whether drawing is done in software,
 * and if so tests whether the back buffer outlives a swap. That test really clears and swaps the
 * window twice.
 */
using System.Runtime.InteropServices;
using Calderun.Engine.Maths;

namespace Calderun.Desktop.Graphics;

/// <summary>The window's OpenGL context, which is current on the main thread.</summary>
public sealed unsafe partial class GraphicsContext
{
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software", "basic render"];

    private static readonly Lazy<nint> Library = new(() => NativeLibrary.Load(
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1"));

    internal GraphicsContext(Action swapBuffers)
    {
        RendererName = Marshal.PtrToStringUTF8((nint)Gl.GetString(Gl.Renderer)) ?? "";
        IsSoftware = SoftwareRenderers.Any(name => RendererName.Contains(name, StringComparison.OrdinalIgnoreCase));
        // Two different reds are needed, as a leftover could match one by chance. With two buffers
        // that trade places, the second round draws 2, reads back the 1 of the first, and fails.
        KeepsBackBuffer = IsSoftware && SurvivesSwap(1, swapBuffers) && SurvivesSwap(2, swapBuffers);
    }

    public string RendererName { get; }

    /// <summary>The processor does the drawing, so every shaded pixel counts.</summary>
    public bool IsSoftware { get; }

    /// <summary>What was drawn is still there after it was shown. No driver promises that, so it is tried out.</summary>
    internal bool KeepsBackBuffer { get; }

    /// <summary>
    /// Exports are tried first because wglGetProcAddress doesn't return the old OpenGL 1.1
    /// functions, which opengl32.dll exports itself. On macOS there is no second way, so a missing
    /// name gives zero.
    /// </summary>
    public static nint GetProcAddress(string name) =>
        NativeLibrary.TryGetExport(Library.Value, name, out var address) ? address
        : OperatingSystem.IsWindows() ? WglGetProcAddress(name)
        : OperatingSystem.IsMacOS() ? 0
        : GlxGetProcAddress(name);

    private static bool SurvivesSwap(byte red, Action swapBuffers)
    {
        var pixel = default(Color32);
        Painter.Clear(new Color32(red, 0, 0));
        swapBuffers();
        Gl.ReadPixels(0, 0, 1, 1, Gl.Rgba, Gl.UnsignedByte, &pixel);
        return pixel.R == red;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GlxGetProcAddress(string name);

    [LibraryImport("opengl32.dll", EntryPoint = "wglGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint WglGetProcAddress(string name);
}
