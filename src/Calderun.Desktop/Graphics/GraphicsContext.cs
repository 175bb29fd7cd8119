using System.Runtime.InteropServices;

namespace Calderun.Desktop.Graphics;

/// <summary>The window's OpenGL context, which is current on the main thread.</summary>
public sealed unsafe partial class GraphicsContext
{
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software", "basic render"];

    private static readonly Lazy<nint> Library = new(() => NativeLibrary.Load(
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1"));

    internal GraphicsContext()
    {
        RendererName = Marshal.PtrToStringUTF8((nint)Gl.GetString(Gl.Renderer)) ?? "";
        IsSoftware = SoftwareRenderers.Any(name => RendererName.Contains(name, StringComparison.OrdinalIgnoreCase));
    }

    public string RendererName { get; }

    /// <summary>The processor does the drawing, so every shaded pixel counts.</summary>
    public bool IsSoftware { get; }

    public static nint GetProcAddress(string name) =>
        NativeLibrary.TryGetExport(Library.Value, name, out var address) ? address
        : OperatingSystem.IsWindows() ? WglGetProcAddress(name)
        : OperatingSystem.IsMacOS() ? 0
        : GlxGetProcAddress(name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GlxGetProcAddress(string name);

    [LibraryImport("opengl32.dll", EntryPoint = "wglGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint WglGetProcAddress(string name);
}
