using System.Runtime.InteropServices;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>The forms in which libmpv hands out a property's value.</summary>
internal enum MpvFormat
{
    None = 0,
    String = 1,
    Flag = 3,
    Double = 5,
}

/// <summary>The events of libmpv that matter to a playback.</summary>
internal enum MpvEventId
{
    None = 0,
    PropertyReply = 3,
    CommandReply = 5,
    EndFile = 7,
    Seek = 20,
    PlaybackRestart = 21,
    PropertyChange = 22,
    Hook = 25,
}

/// <summary>What a <see cref="RenderParameter"/> points at.</summary>
internal enum RenderParameterType
{
    ApiType = 1,
    OpenGlInit = 2,
    OpenGlFramebuffer = 3,
    BlockForTargetTime = 12,
    SkipRendering = 13,
    SoftwareSize = 17,
    SoftwareFormat = 18,
    SoftwareStride = 19,
    SoftwarePointer = 20,
}

/// <summary>One event as libmpv lays it out.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeEvent
{
    public MpvEventId Id;
    public int Error;
    public ulong Tag;
    public void* Data;
}

/// <summary>The payload of a property event.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeProperty
{
    public byte* Name;
    public MpvFormat Format;
    public void* Value;
}

/// <summary>One entry of the zero-terminated argument list of the render calls.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly unsafe struct RenderParameter(RenderParameterType type, void* data)
{
    public readonly RenderParameterType Type = type;
    public readonly void* Data = data;
}

/// <summary>The payload of a hook event: libmpv waits at the hook until that run is let go on.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeHook
{
    public byte* Name;
    public ulong Run;
}

/// <summary>The callbacks through which libmpv reads a stream of ours.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeStream
{
    public nint Cookie;
    public delegate* unmanaged<nint, byte*, ulong, long> Read;
    public delegate* unmanaged<nint, long, long> Seek;
    public delegate* unmanaged<nint, long> Size;
    public delegate* unmanaged<nint, void> Close;
    public delegate* unmanaged<nint, void> Cancel;
}
