using System.Collections.Concurrent;
using Calderun.Core.Application.Analytics;
using Calderun.Core.Application.Downloads;
using Calderun.Storage;

namespace Calderun.Runtime.Headset.Diagnostics.Analytics;

/// <summary>What analytics keeps across runs: the installation's id, and a file of the queue, rate gate and held owners.</summary>
internal sealed class AnalyticsStore
{
    // The queue's events, and its rate gate and held owners beside them.
    private const int MaximumQueueFileBytes = 4 * QorvAnalyticsQueue.MaximumBytes;
    private const int MaximumIdBytes = 64;

    private readonly EngineHost host;
    private readonly string queuePath;
    private readonly Task<bool> installationSaved;
    private readonly SemaphoreSlim writeGate = new(1);
    private readonly ConcurrentDictionary<string, bool> heldScopes = new();

    public AnalyticsStore(EngineHost host)
    {
        this.host = host;
        queuePath = Path.Combine(host.Folders.Data, "qorv-analytics-v3.queue");
        (InstallationId, installationSaved) = LoadOrCreateInstallationId(Path.Combine(host.Folders.Data, "qorv-analytics-installation"));
        Loaded = Task.Run(() => CacheFiles.Try(Load));
    }

    public string InstallationId { get; }

    public QorvAnalyticsQueue Queue { get; } = new();

    public QorvAnalyticsRateGate RateGate { get; } = new();

    public Task Loaded { get; }

    public long UtcMs => host.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static void DeleteLegacyFiles(string dataFolder) => CacheFiles.TryDelete(
        from name in (string[])["qorv-analytics-local-v1.queue", "qorv-analytics-local-v2.queue"]
        from ending in (string[])["", ".tmp"]
        select Path.Combine(dataFolder, name + ending));

    /// <summary>Whether nothing may be sent for an owner, because the server refused its batch for good.</summary>
    public bool IsHeldScope(string scope) => heldScopes.ContainsKey(scope);

    public void Hold(string scope) => heldScopes[scope] = true;

    public bool Release(string scope) => heldScopes.TryRemove(scope, out _);

    public void Add(QorvAnalyticsEvent item)
    {
        Queue.Add(item, item.CreatedAtUnixMs);
        host.FinishBeforeQuitting(PersistAsync());
    }

    /// <summary>Drops expired events, and releases the owners that have none left.</summary>
    public void Prune()
    {
        // Before the load has finished, a held owner's events may only seem to be gone.
        if (!Loaded.IsCompleted)
        {
            return;
        }

        var changed = Queue.Prune(UtcMs);
        foreach (var scope in heldScopes.Keys.Where(scope => Queue.BatchForScope(scope, 1, UtcMs).Count == 0))
        {
            changed |= Release(scope);
        }

        if (changed)
        {
            host.FinishBeforeQuitting(PersistAsync());
        }
    }

    /// <summary>True when everything was written. Without a lasting installation id the owners' scopes would mean nothing.</summary>
    public Task<bool> PersistAsync() => Task.Run(async () =>
    {
        await Loaded;
        if (!await installationSaved)
        {
            return false;
        }

        await writeGate.WaitAsync();
        try
        {
            var holds = string.Join('\n', heldScopes.Keys.Select(scope => $"H|{scope}|1"));
            return CacheFiles.Try(() => AtomicFile.WriteText(queuePath, $"{Queue.Serialize()}\n{RateGate.Serialize()}\n{holds}"));
        }
        finally
        {
            writeGate.Release();
        }
    });

    private static (string Id, Task<bool> Saved) LoadOrCreateInstallationId(string path)
    {
        string? stored = null;
        if (CacheFiles.Try(() => stored = DataFile.ReadText(path, MaximumIdBytes)) && Guid.TryParse(stored, out var known))
        {
            return (known.ToString(), Task.FromResult(true));
        }

        var id = Guid.NewGuid().ToString();
        return (id, Task.Run(() => CacheFiles.Try(() => AtomicFile.WriteText(path, id))));
    }

    private void Load()
    {
        var document = DataFile.ReadText(queuePath, MaximumQueueFileBytes) ?? throw new FileNotFoundException(null, queuePath);
        Queue.Merge(document, UtcMs);
        RateGate.Merge(document, UtcMs);
        foreach (var line in AnalyticsLines.Split(document))
        {
            if (line is ["H", (AnalyticsSession.GuestScope or { Length: 64 }) and var scope, "1"])
            {
                Hold(scope);
            }
        }
    }
}
