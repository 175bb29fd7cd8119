using System.Runtime.InteropServices;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Hosting;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>
/// Feeds libmpv from a media source. libmpv takes a failed read for the end of the film, so a read never fails:
/// it keeps trying until it succeeds or the playback is closed, and reports its trouble through <see cref="Fault"/>.
/// </summary>
internal sealed unsafe class MpvStream : IDisposable
{
    public const string Address = "calderun://media";

    private const int LoadingFailed = -13;
    private const int PatientAttempts = 5;
    private const int RetryStepMilliseconds = 250;

    private readonly IMediaSource source;
    private readonly Log log;
    private readonly WakeSignal signal;
    private readonly CancellationTokenSource closing = new();
    private GCHandle<MpvStream> self;
    private volatile VideoException? fault;
    private int failures;
    private long position;

    public MpvStream(MpvCore core, IMediaSource source, Log log)
    {
        (this.source, this.log) = (source, log);
        signal = core.Signal;
        self = new GCHandle<MpvStream>(this);
        fixed (byte* protocol = "calderun"u8)
        {
            delegate* unmanaged<nint, byte*, NativeStream*, int> open = &OnOpen;
            LibMpv.AddStreamProtocol(core.Handle, protocol, GCHandle<MpvStream>.ToIntPtr(self), (nint)open);
        }
    }

    /// <summary>The failure that is holding up the current read, once it is permanent or has outlasted several attempts.</summary>
    public VideoException? Fault => fault;

    public void Forgive()
    {
        Volatile.Write(ref failures, 0);
        if (fault is { IsTransient: true })
        {
            fault = null;
        }
    }

    public void Cancel() => closing.Cancel();

    /// <summary>Call only after the core is gone, when no callback can run any more.</summary>
    public void Dispose()
    {
        self.Dispose();
        closing.Dispose();
    }

    private static MpvStream From(nint cookie) => GCHandle<MpvStream>.FromIntPtr(cookie).Target;

    [UnmanagedCallersOnly]
    private static int OnOpen(nint cookie, byte* address, NativeStream* stream)
    {
        *stream = new NativeStream { Cookie = cookie, Read = &OnRead, Seek = &OnSeek, Size = &OnSize, Close = &OnClose, Cancel = null };
        return From(cookie).Fetch() is null ? LoadingFailed : 0;
    }

    [UnmanagedCallersOnly]
    private static long OnRead(nint cookie, byte* buffer, ulong capacity)
    {
        var stream = From(cookie);
        if (stream.Fetch() is not { } bytes)
        {
            return -1;
        }

        var count = (int)Math.Min((ulong)bytes.Length, capacity);
        bytes.Span[..count].CopyTo(new Span<byte>(buffer, count));
        stream.position += count;
        return count;
    }

    [UnmanagedCallersOnly]
    private static long OnSeek(nint cookie, long offset) => From(cookie).position = offset;

    [UnmanagedCallersOnly]
    private static long OnSize(nint cookie) => From(cookie).source.Length;

    [UnmanagedCallersOnly]
    private static void OnClose(nint cookie) => From(cookie).position = 0;

    private ReadOnlyMemory<byte>? Fetch()
    {
        while (!closing.IsCancellationRequested)
        {
            try
            {
                var bytes = source.ReadAsync(position, closing.Token).GetAwaiter().GetResult();
                Forgive();
                return bytes;
            }
            catch (Exception failure) when (closing.IsCancellationRequested)
            {
                // A read cut short by the closing ends as a cancellation or a source's answer; anything else is a fault of ours.
                if (failure is not (OperationCanceledException or VideoException))
                {
                    log.Error($"ENGINE_VIDEO_SOURCE_FAULT exception_type={failure.GetType().Name}");
                }

                break;
            }
            catch (VideoException failure)
            {
                BackOff(failure);
            }
            catch (Exception failure)
            {
                // An exception that escaped into libmpv would end the process; one that is not a source's answer is a fault of ours.
                log.Error($"ENGINE_VIDEO_SOURCE_FAULT exception_type={failure.GetType().Name}");
                BackOff(new VideoException(VideoErrors.SourceUnreadable));
            }
        }

        return null;
    }

    private void BackOff(VideoException failure)
    {
        var count = Interlocked.Increment(ref failures);
        if (!failure.IsTransient || count >= PatientAttempts)
        {
            fault = failure;
            signal.Raise();
        }

        var delay = Math.Min(count - 1, PatientAttempts) * RetryStepMilliseconds;
        closing.Token.WaitHandle.WaitOne(failure.IsTransient ? delay : Timeout.Infinite);
    }
}
