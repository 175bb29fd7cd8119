namespace Calderun.Desktop.Video.Mpv;

/// <summary>
/// A core of libmpv made ahead on a pool thread, with the options that every video of a host shares, so that opening the next
/// video need not wait for libmpv to start. It belongs to the main thread.
/// </summary>
internal sealed class SpareCore((string Name, string Value)[] sharedOptions) : IDisposable
{
    private Task<MpvCore>? making;

    /// <summary>Answers the core made since the last call, or null the first time, and begins the next.</summary>
    public MpvCore? Take()
    {
        // One that is still being made is nearer to done than a new one would be.
        var made = making is null ? null : Finish(making);
        making = Task.Run(Make);
        return made;
    }

    public void Dispose()
    {
        var left = making;
        making = null;
        left?.ContinueWith(
            static made => Release(made.Result),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static MpvCore? Finish(Task<MpvCore> making)
    {
        try
        {
            return making.GetAwaiter().GetResult();
        }
        catch (VideoException)
        {
            // The video is then opened without it, and fails in its own words.
            return null;
        }
    }

    private static void Release(MpvCore core)
    {
        core.Dispose();
        core.Signal.Dispose();
    }

    private MpvCore Make()
    {
        var signal = new WakeSignal();
        try
        {
            return new MpvCore(sharedOptions, signal);
        }
        catch
        {
            signal.Dispose();
            throw;
        }
    }
}
