using Calderun.Core.Application.Diagnostics;
using Calderun.Storage;

namespace Calderun.Runtime.Settings;

/// <summary>
/// The one record of the viewer's settings while the application runs, which every reader and writer shares. A change is kept at
/// once and written behind, off the main thread: in order, the last change winning, and all of it before the store is disposed.
/// </summary>
public sealed class FrontendSettingsStore : IDisposable
{
    private readonly EngineHost host;
    private readonly IFrontendSettingsRepository storage;
    private readonly Lock gate = new();
    private QorvFrontendSettings current;
    private QorvFrontendSettings? unwritten;
    private bool isWriting;
    private Task writing = Task.CompletedTask;

    public FrontendSettingsStore(EngineHost host, IFrontendSettingsRepository storage)
    {
        (this.host, this.storage) = (host, storage);
        current = FrontendSettingsPolicy.Normalize(storage.Load());
    }

    /// <summary>
    /// Raised on the main thread when a write behind has failed, as when the disk is full: what was changed holds in memory until
    /// quit, and the viewer is to be told that it could not be saved.
    /// </summary>
    public event Action? WriteFailed;

    /// <summary>A copy that the caller may change.</summary>
    public QorvFrontendSettings Current => current.Clone();

    /// <summary>Changes the record for every reader and hands it to the writer.</summary>
    /// <exception cref="IOException">The storage refuses the write now; nothing has changed.</exception>
    public void Change(Action<QorvFrontendSettings> change)
    {
        host.RequireMainThread();
        var changed = current.Clone();
        change(changed);
        storage.RequireWritable();
        current = FrontendSettingsPolicy.Normalize(changed);
        WriteBehind(current.Clone());
    }

    /// <summary>Waits until every change made before has been written, or has failed to be.</summary>
    public void Flush()
    {
        Task pending;
        lock (gate)
        {
            pending = writing;
        }

        pending.Wait();
    }

    public void Dispose() => Flush();

    private void WriteBehind(QorvFrontendSettings record)
    {
        lock (gate)
        {
            unwritten = record;
            if (isWriting)
            {
                return;
            }

            isWriting = true;
            writing = Task.Run(WriteUntilCaughtUp);
        }
    }

    // Changes that arrive during a write wait for it, and only the newest of them is written next.
    private void WriteUntilCaughtUp()
    {
        while (true)
        {
            QorvFrontendSettings record;
            lock (gate)
            {
                if (unwritten is null)
                {
                    isWriting = false;
                    return;
                }

                (record, unwritten) = (unwritten, null);
            }

            Write(record);
        }
    }

    private void Write(QorvFrontendSettings record)
    {
        try
        {
            storage.Save(record);
        }
        catch (Exception failure)
        {
            // The record holds in memory until quit, and the next change writes it whole again.
            host.Log.Warning($"QORV_PHASE05D0_SETTINGS_WRITE_FAILED type={LogWord.Of(failure.GetType().Name)} holds_until=quit");
            host.Post(() => WriteFailed?.Invoke());
        }
    }
}

/// <summary>Reaches a host's settings.</summary>
public static class FrontendSettingsExtensions
{
    extension(EngineHost host)
    {
        public FrontendSettingsStore FrontendSettings => host.Services.GetOrAdd(
            host, static owner => new FrontendSettingsStore(owner, new QorvFrontendSettingsJsonRepository(owner)));
    }
}
