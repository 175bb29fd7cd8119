using System.Globalization;
using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Application.History;

/// <summary>
/// The device's watch history. Its loads and writes run on pool threads, one at a time in the order asked for; any thread may ask.
/// A failed operation answers false, and its type is logged.
/// </summary>
public sealed class LocalWatchHistoryStore
{
    public const int MaximumPendingRecords = 16;
    public const int MaximumPageSize = 3;

    private const string FaultTag = "QORV_LOCAL_HISTORY_FAULT";

    private readonly ILocalWatchHistoryStorage storage;
    private readonly IFailureLog log;
    private readonly Lock queue = new();
    private Task tail = Task.CompletedTask;
    private int pendingRecords;
    private int writeEpoch;

    // Null while the stored document is unreadable. Records are refused then, or a part of the history would replace all of it.
    private volatile IReadOnlyList<LocalWatchHistoryEntry>? items;

    public LocalWatchHistoryStore(ILocalWatchHistoryStorage storage, IFailureLog log)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(log);
        (this.storage, this.log) = (storage, log);
        Enqueue("load", Load);
    }

    /// <summary>Grows with every clear. A viewing that began under an earlier epoch can no longer record.</summary>
    public int WriteEpoch => Volatile.Read(ref writeEpoch);

    /// <summary>True when the entry was stored and is now part of the history.</summary>
    public Task<bool> RecordAsync(LocalWatchHistoryEntry entry, int writeEpoch)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (queue)
        {
            if (Volatile.Read(ref pendingRecords) >= MaximumPendingRecords)
            {
                return Task.FromResult(false);
            }

            Interlocked.Increment(ref pendingRecords);
            return Enqueue("record", () => Record(entry, writeEpoch), finished: () => Interlocked.Decrement(ref pendingRecords));
        }
    }

    public Task<bool> ClearAsync()
    {
        lock (queue)
        {
            Interlocked.Increment(ref writeEpoch);
            return Enqueue("clear", Clear);
        }
    }

    /// <summary>A page that reflects every write asked for so far. The cursor is the offset of its first entry.</summary>
    public async Task<WatchHistoryPage> ReadPageAsync(string? cursor, int limit, CancellationToken cancellationToken)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(limit, MaximumPageSize);
        var offset = ParseOffset(cursor);
        await Enqueue("reload", () => items is not null || Load()).ConfigureAwait(false);
        cancellationToken.ThrowIfCancellationRequested();

        var entries = items ?? throw new InvalidOperationException("Local history could not be read.");
        var rows = entries.Skip(offset).Take(limit)
            .Select(entry => new WatchHistoryItem(entry.ExperienceId, entry.LastWatchedAt, entry.PositionMs, playCount: 1, entry.Title));
        return new(rows, offset + limit < entries.Count ? (offset + limit).ToString(CultureInfo.InvariantCulture) : "");
    }

    private static int ParseOffset(string? cursor) =>
        string.IsNullOrEmpty(cursor) ? 0
        : int.TryParse(cursor, NumberStyles.None, CultureInfo.InvariantCulture, out var offset)
            && offset < LocalWatchHistoryJson.MaximumEntries ? offset
        : throw new ArgumentException("Invalid local page.");

    /// <summary>Runs an operation after all earlier ones. Its task never fails: a failure is the result false.</summary>
    private Task<bool> Enqueue(string stage, Func<bool> operation, Action? finished = null)
    {
        lock (queue)
        {
            var step = tail.ContinueWith(_ => Run(), TaskScheduler.Default);
            tail = step;
            return step;
        }

        bool Run()
        {
            try
            {
                return operation();
            }
            catch (Exception failure)
            {
                log.Absorbed(FaultTag, stage, failure);
                return false;
            }
            finally
            {
                finished?.Invoke();
            }
        }
    }

    private bool Load()
    {
        items = LocalWatchHistoryJson.Decode(storage.Read());
        return true;
    }

    private bool Record(LocalWatchHistoryEntry entry, int epoch)
    {
        if (items is not { } current || epoch != WriteEpoch)
        {
            return false;
        }

        var next = LocalWatchHistoryJson.Order(current.Where(other => other.ExperienceId != entry.ExperienceId).Append(entry));
        storage.WriteAtomically(LocalWatchHistoryJson.Encode(next));

        // A clear that was asked for during the write is queued behind it, and erases the document next.
        if (epoch != WriteEpoch)
        {
            return false;
        }

        items = next;
        return true;
    }

    private bool Clear()
    {
        storage.WriteAtomically(LocalWatchHistoryJson.Encode([]));
        items = [];
        return true;
    }
}
