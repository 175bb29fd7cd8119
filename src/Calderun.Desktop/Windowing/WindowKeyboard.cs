/*
 * Puts its own key and character callbacks in front of those the windowing library set on the
 * current window, and forwards to those callbacks after queueing each event. Watch asks
 * FindWindowLayer for the addresses of three unexported functions, which come from ElfSymbols
 * offsets added to the library's load address. It then swaps the callbacks and returns the one
 * static queue that OnKey and OnCharacter fill. The window must already be open, with its context
 * current on the calling thread.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using unsafe CharacterCallback = delegate* unmanaged<nint, uint, void>;
using unsafe KeyCallback = delegate* unmanaged<nint, int, int, int, int, void>;

namespace Calderun.Desktop.Windowing;

/// <summary>A key that went down or repeated, or a character that was typed, with the modifiers held at that moment.</summary>
internal readonly record struct KeyboardEvent(KeyboardKey Key, bool IsRepeat, bool Control, bool Shift, int CodePoint = 0)
{
    /// <summary>
    /// Zero can mark a key event because OnCharacter never queues code point 0.
    /// </summary>
    public bool IsCharacter => CodePoint != 0;
}

/// <summary>
/// Hears the keyboard where the windowing library's own window layer reports it. The library keeps a few keys and characters
/// a frame and drops the rest, so that fast typing or a slow frame loses letters; here every key and character is noted
/// as it is reported, in the order it was, and the library is told too.
/// </summary>
internal static unsafe partial class WindowKeyboard
{
    private const int Press = 1;
    private const int Repeat = 2;
    /// <summary>
    /// Bits of the modifiers argument, tested with a mask: 0x9 is Shift and Super together.
    /// </summary>
    private const int ShiftHeld = 0x1;
    private const int ControlHeld = 0x2;
    private const int SuperHeld = 0x8;

    private static readonly ConcurrentQueue<KeyboardEvent> Events = new();
    private static KeyCallback libraryKeyCallback;
    private static CharacterCallback libraryCharacterCallback;

    /// <summary>
    /// Starts to note the keyboard of the open window, or answers why it cannot. The window layer is linked into the library
    /// unexported, so its functions are found by name in the library's symbol table.
    /// </summary>
    public static ConcurrentQueue<KeyboardEvent>? Watch(out string? whyNot)
    {
        if (!OperatingSystem.IsLinux())
        {
            whyNot = "only read on Linux";
            return null;
        }

        if (FindWindowLayer(out whyNot) is not { } layer)
        {
            return null;
        }

        // The context is current per thread, so a call from another thread gets 0 here even while
        // the window is open.
        var window = ((delegate* unmanaged<nint>)layer.CurrentContext)();
        if (window == 0)
        {
            whyNot = "the window has no current context";
            return null;
        }

        // The queue outlives each call, so old events are dropped before the new callbacks can add
        // any.
        Events.Clear();
        // Setting a callback returns the one it replaces, which OnKey needs for forwarding. That
        // must be the library's own, so Watch is meant to run once per window.
        libraryKeyCallback = ((delegate* unmanaged<nint, KeyCallback, KeyCallback>)layer.SetKeyCallback)(window, &OnKey);
        libraryCharacterCallback =
            ((delegate* unmanaged<nint, CharacterCallback, CharacterCallback>)layer.SetCharacterCallback)(window, &OnCharacter);
        return Events;
    }

    private static WindowLayer? FindWindowLayer(out string? whyNot)
    {
        whyNot = null;
        // An exported function serves as the anchor: its address in memory leads to the library's
        // file and load address.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, nameof(Raylib.GetCharPressed), out var exported)
            || !FindLoadedFile(exported, out var path, out var loadedAt))
        {
            whyNot = "the window library was not found";
            return null;
        }

        const string SetKey = "glfwSetKeyCallback", SetCharacter = "glfwSetCharCallback", Context = "glfwGetCurrentContext";
        var found = ElfSymbols.Find(path, [nameof(Raylib.GetCharPressed), SetKey, SetCharacter, Context]);
        // The anchor's offset plus the load address must give its known address, which shows that
        // the file matches the loaded image. With a base of 0x7000 and an offset of 0x120, it must
        // sit at 0x7120.
        if (found.Count < 4 || loadedAt + (nint)found[nameof(Raylib.GetCharPressed)] != exported)
        {
            whyNot = $"the window library at {path} does not name its window layer's functions";
            return null;
        }

        return new WindowLayer(loadedAt + (nint)found[SetKey], loadedAt + (nint)found[SetCharacter], loadedAt + (nint)found[Context]);
    }

    /// <summary>
    /// The load address means something only when the answer is true, since dladdr fills the
    /// structure only on success.
    /// </summary>
    private static bool FindLoadedFile(nint address, out string path, out nint loadedAt)
    {
        LoadedSymbol info;
        var found = dladdr(address, &info) != 0 && info.FileName != 0;
        path = found ? Marshal.PtrToStringUTF8(info.FileName)! : "";
        loadedAt = info.Base;
        return found;
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scanCode, int action, int modifiers)
    {
        // Releases are not queued, nor are unknown keys, which are reported as -1.
        if (action is Press or Repeat && key > 0)
        {
            // Super counts as Control, so either one sets the same flag.
            Events.Enqueue(new KeyboardEvent(
                (KeyboardKey)key, action == Repeat, (modifiers & (ControlHeld | SuperHeld)) != 0, (modifiers & ShiftHeld) != 0));
        }

        // Every action is forwarded, releases included, or the library's own key state would go
        // stale.
        if (libraryKeyCallback != null)
        {
            libraryKeyCallback(window, key, scanCode, action, modifiers);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnCharacter(nint window, uint codePoint)
    {
        // Surrogates are not characters by themselves, and converting one to text would fail;
        // 0x1F600 passes as a single value.
        if (codePoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
        {
            Events.Enqueue(new KeyboardEvent(KeyboardKey.Null, false, false, false, (int)codePoint));
        }

        if (libraryCharacterCallback != null)
        {
            libraryCharacterCallback(window, codePoint);
        }
    }

    private readonly record struct WindowLayer(nint SetKeyCallback, nint SetCharacterCallback, nint CurrentContext);

    [LibraryImport("libc")]
    private static partial int dladdr(nint address, LoadedSymbol* info);

    /// <summary>
    /// Mirrors the C structure that dladdr writes, so the order and the pointer size of the fields
    /// must stay.
    /// </summary>
    private struct LoadedSymbol
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>Reads the addresses of named functions from the full symbol table of a 64-bit little-endian ELF file.</summary>
    private static class ElfSymbols
    {
        private const int SymbolTable = 2;
        private const int SymbolSize = 24;

        public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var file = File.ReadAllBytes(path);
            // The header takes 64 bytes; byte 4 is 2 for 64-bit and byte 5 is 1 for little-endian.
            // Any other file gives an empty result, which the caller's count rejects.
            if (file.Length < 64 || !file.AsSpan(0, 4).SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F'])
                || file[4] != 2 || file[5] != 1)
            {
                return found;
            }

            var sections = (int)U64(file, 0x28);
            var (sectionSize, sectionCount) = (U16(file, 0x3A), U16(file, 0x3C));
            for (var index = 0; index < sectionCount; index++)
            {
                var section = sections + (index * sectionSize);
                if (U32(file, section + 4) != SymbolTable)
                {
                    continue;
                }

                var (start, size) = ((int)U64(file, section + 0x18), (int)U64(file, section + 0x20));
                // The section's link field is the index of its string table. With headers at
                // 0x1000, 64 bytes each, and link 5, the offset is read at 0x1000 + 0x140 + 0x18 =
                // 0x1158.
                var strings = (int)U64(file, sections + ((int)U32(file, section + 0x28) * sectionSize) + 0x18);
                // Only whole entries are read: a size of 50 gives two.
                for (var symbol = start; symbol + SymbolSize <= start + size; symbol += SymbolSize)
                {
                    var name = NameAt(file, strings + (int)U32(file, symbol));
                    // A value of 0 marks a symbol without an address here, such as an undefined
                    // one. The first usable entry of a name wins.
                    if (names.Contains(name) && U64(file, symbol + 8) is var value and not 0)
                    {
                        found.TryAdd(name, value);
                    }
                }
            }

            return found;
        }

        private static string NameAt(byte[] file, int at)
        {
            // Without a terminator the search gives -1, which becomes an empty name.
            var length = file.AsSpan(at).IndexOf((byte)0);
            return Encoding.UTF8.GetString(file, at, Math.Max(length, 0));
        }

        private static ushort U16(byte[] file, int at) => BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));

        private static uint U32(byte[] file, int at) => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));

        private static ulong U64(byte[] file, int at) => BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(at));
    }
}
