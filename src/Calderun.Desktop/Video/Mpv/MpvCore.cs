using System.Runtime.InteropServices;
using System.Text;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>
/// An event of libmpv; the value is that of a property, with flags as 0 and 1, and null while it has none. The text is that of a
/// property asked for as text, and a hook's event carries the run that waits for it.
/// </summary>
internal readonly record struct MpvEvent(MpvEventId Id, ulong Tag, bool Failed, double? Value, string? Text = null, ulong Hook = 0);

/// <summary>One instance of libmpv. Nothing but disposal waits for it: commands are asynchronous and answers are events.</summary>
internal sealed unsafe class MpvCore : IDisposable
{
    private readonly WakeSignal signal;

    public MpvCore(IEnumerable<(string Name, string Value)> options, WakeSignal signal)
    {
        this.signal = signal;
        Handle = LibMpv.IsInstalled ? LibMpv.Create() : 0;
        if (Handle == 0)
        {
            throw new VideoException(VideoErrors.DecoderUnavailable);
        }

        foreach (var (name, value) in options)
        {
            SetOption(name, value);
        }

        if (LibMpv.Initialize(Handle) < 0)
        {
            LibMpv.TerminateDestroy(Handle);
            throw new VideoException(VideoErrors.DecoderUnavailable);
        }

        LibMpv.SetWakeupCallback(Handle, WakeSignal.Callback, signal.Cookie);
    }

    public nint Handle { get; }

    public WakeSignal Signal => signal;

    public ReplyTags Tags { get; } = new();

    public void Send(params ReadOnlySpan<string> command) => Send(0, command);

    /// <summary>False when libmpv would not take the command, which then has no answer.</summary>
    public bool Send(ulong tag, params ReadOnlySpan<string> command)
    {
        var arguments = stackalloc nint[command.Length + 1];
        arguments[command.Length] = 0;
        for (var i = 0; i < command.Length; i++)
        {
            arguments[i] = Marshal.StringToCoTaskMemUTF8(command[i]);
        }

        var taken = LibMpv.CommandAsync(Handle, tag, (byte**)arguments) >= 0;
        for (var i = 0; i < command.Length; i++)
        {
            Marshal.FreeCoTaskMem(arguments[i]);
        }

        return taken;
    }

    public void Observe(ulong tag, string property, MpvFormat format)
    {
        fixed (byte* name = Terminated(property))
        {
            LibMpv.ObserveProperty(Handle, tag, name, format);
        }
    }

    public void Request(ulong tag, string property, MpvFormat format)
    {
        fixed (byte* name = Terminated(property))
        {
            LibMpv.GetPropertyAsync(Handle, tag, name, format);
        }
    }

    /// <summary>Has libmpv wait at a hook, each time it comes there, until <see cref="ContinueHook"/> lets that run go on.</summary>
    public void AddHook(ulong tag, string name)
    {
        fixed (byte* nativeName = Terminated(name))
        {
            LibMpv.AddHook(Handle, tag, nativeName, 0);
        }
    }

    public void ContinueHook(ulong run) => LibMpv.ContinueHook(Handle, run);

    // An option that this version of libmpv lacks belongs to a feature that it lacks, so a refusal is no failure.
    public void SetOption(string name, string value)
    {
        fixed (byte* nativeName = Terminated(name), nativeValue = Terminated(value))
        {
            LibMpv.SetOptionString(Handle, nativeName, nativeValue);
        }
    }

    public bool TryTakeEvent(out MpvEvent taken)
    {
        var native = LibMpv.WaitEvent(Handle, 0);
        var property = native->Id is MpvEventId.PropertyChange or MpvEventId.PropertyReply && native->Error >= 0
            ? (NativeProperty*)native->Data
            : null;
        var hookRun = native->Id == MpvEventId.Hook ? ((NativeHook*)native->Data)->Run : 0;
        taken = new MpvEvent(native->Id, native->Tag, native->Error < 0, ValueOf(property), TextOf(property), hookRun);
        return taken.Id != MpvEventId.None;
    }

    public void Dispose()
    {
        LibMpv.SetWakeupCallback(Handle, 0, 0);
        LibMpv.TerminateDestroy(Handle);
    }

    private static double? ValueOf(NativeProperty* property) => property is null ? null : property->Format switch
    {
        MpvFormat.Flag => *(int*)property->Value,
        MpvFormat.Double => *(double*)property->Value,
        _ => null,
    };

    private static string? TextOf(NativeProperty* property) =>
        property is not null && property->Format == MpvFormat.String ? Marshal.PtrToStringUTF8(*(nint*)property->Value) : null;

    private static byte[] Terminated(string text) => Encoding.UTF8.GetBytes(text + '\0');
}
