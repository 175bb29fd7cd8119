/*
 * Loads libmpv once per process and turns its exports into typed function pointers that the rest
 * of the video code calls directly. Everything happens in the type's static initialisation: the
 * library is loaded, the numeric locale is set, the exports are looked up, and last the static
 * constructor starts the idle core. Field initialisers run in the order they are written, so that
 * order is part of the logic. When no copy loads, the pointers are null, so a caller checks
 * IsInstalled before it calls through one, as MpvCore does.
 */
using System.Runtime.InteropServices;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>The entry points of libmpv that the application uses, looked up in whichever copy the system has.</summary>
internal static unsafe class LibMpv
{
    /// <summary>
    /// Tried from first to last, and the first that loads wins. Bare names use the system's own
    /// search; the full paths reach folders that this search may not cover.
    /// </summary>
    private static readonly string[] Names =
        ["libmpv.so.2", "libmpv.2.dylib", "/opt/homebrew/lib/libmpv.2.dylib", "/usr/local/lib/libmpv.2.dylib", "libmpv-2.dll"];

    /// <summary>
    /// Must stay below Names, which Load reads, and above the pointers, whose Find calls read this
    /// handle; moved, it would see null or leave them all 0.
    /// </summary>
    private static readonly nint Library = Load();

    public static readonly delegate* unmanaged<nint> Create = (delegate* unmanaged<nint>)Find("create");
    public static readonly delegate* unmanaged<nint, int> Initialize = (delegate* unmanaged<nint, int>)Find("initialize");
    public static readonly delegate* unmanaged<nint, void> TerminateDestroy = (delegate* unmanaged<nint, void>)Find("terminate_destroy");

    public static readonly delegate* unmanaged<nint, byte*, byte*, int> SetOptionString =
        (delegate* unmanaged<nint, byte*, byte*, int>)Find("set_option_string");

    /// <summary>
    /// The argument list ends with a null pointer, which MpvCore.Send adds as one extra entry.
    /// </summary>
    public static readonly delegate* unmanaged<nint, ulong, byte**, int> CommandAsync =
        (delegate* unmanaged<nint, ulong, byte**, int>)Find("command_async");

    public static readonly delegate* unmanaged<nint, ulong, byte*, MpvFormat, int> GetPropertyAsync =
        (delegate* unmanaged<nint, ulong, byte*, MpvFormat, int>)Find("get_property_async");

    public static readonly delegate* unmanaged<nint, ulong, byte*, MpvFormat, int> ObserveProperty =
        (delegate* unmanaged<nint, ulong, byte*, MpvFormat, int>)Find("observe_property");

    public static readonly delegate* unmanaged<nint, ulong, byte*, int, int> AddHook =
        (delegate* unmanaged<nint, ulong, byte*, int, int>)Find("hook_add");

    public static readonly delegate* unmanaged<nint, ulong, int> ContinueHook =
        (delegate* unmanaged<nint, ulong, int>)Find("hook_continue");

    /// <summary>
    /// The double is a timeout in seconds; MpvCore passes 0, so polling returns at once.
    /// </summary>
    public static readonly delegate* unmanaged<nint, double, NativeEvent*> WaitEvent =
        (delegate* unmanaged<nint, double, NativeEvent*>)Find("wait_event");

    public static readonly delegate* unmanaged<nint, nint, nint, void> SetWakeupCallback =
        (delegate* unmanaged<nint, nint, nint, void>)Find("set_wakeup_callback");

    /// <summary>
    /// The last two arguments are a cookie, handed back to the callback, and the callback that
    /// opens a stream.
    /// </summary>
    public static readonly delegate* unmanaged<nint, byte*, nint, nint, int> AddStreamProtocol =
        (delegate* unmanaged<nint, byte*, nint, nint, int>)Find("stream_cb_add_ro");

    public static readonly delegate* unmanaged<nint*, nint, RenderParameter*, int> CreateRenderContext =
        (delegate* unmanaged<nint*, nint, RenderParameter*, int>)Find("render_context_create");

    public static readonly delegate* unmanaged<nint, nint, nint, void> SetRenderCallback =
        (delegate* unmanaged<nint, nint, nint, void>)Find("render_context_set_update_callback");

    public static readonly delegate* unmanaged<nint, ulong> UpdateRenderContext =
        (delegate* unmanaged<nint, ulong>)Find("render_context_update");

    public static readonly delegate* unmanaged<nint, RenderParameter*, int> Render =
        (delegate* unmanaged<nint, RenderParameter*, int>)Find("render_context_render");

    public static readonly delegate* unmanaged<nint, void> FreeRenderContext = (delegate* unmanaged<nint, void>)Find("render_context_free");

    // The first core of a process takes over the decoders' log and hands it back to the terminal when it ends,
    // so the first is an idle one that never ends.
    static LibMpv()
    {
        // Without the library Create is null, and calling it would crash the process.
        if (IsInstalled)
        {
            Create();
        }
    }

    public static bool IsInstalled => Library != 0;

    /// <summary>
    /// "create" becomes "mpv_create". GetExport throws if a loaded library lacks the name, which
    /// makes the whole type fail to initialise.
    /// </summary>
    private static nint Find(string name) => IsInstalled ? NativeLibrary.GetExport(Library, "mpv_" + name) : 0;

    private static nint Load()
    {
        foreach (var name in Names)
        {
            if (NativeLibrary.TryLoad(name, out var library))
            {
                // Done while loading, so the locale is set before the static constructor creates
                // the first core.
                UseDecimalPoints(library);
                return library;
            }
        }

        return 0;
    }

    // libmpv refuses to start unless the C library's numeric locale is "C".
    private static void UseDecimalPoints(nint library)
    {
        // The number of LC_NUMERIC differs by platform: 1 on Linux, 4 on macOS and Windows.
        var numericCategory = OperatingSystem.IsLinux() ? 1 : 4;
        // Looked up through libmpv's handle to reach the C library it uses; if the name is not
        // found there, the locale stays as it is.
        if (NativeLibrary.TryGetExport(library, "setlocale", out var setLocale))
        {
            // A u8 literal has a zero byte after its last character, so it can be passed as a C
            // string.
            fixed (byte* locale = "C"u8)
            {
                ((delegate* unmanaged<int, byte*, nint>)setLocale)(numericCategory, locale);
            }
        }
    }
}
