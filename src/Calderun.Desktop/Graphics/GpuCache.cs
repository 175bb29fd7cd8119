/*
 * Makes a value when its key is first asked for, and stamps it with the current time at each
 * access. That time moves on only in Sweep, which disposes what isExpired gives up, so Sweep has
 * to be called regularly. The cache owns its values: callers must not dispose them.
 */
namespace Calderun.Desktop.Graphics;

/// <summary>Graphics resources that are made on first use and freed once their owner is gone or has long been idle.</summary>
internal sealed class GpuCache<TKey, TValue>(Func<TKey, TValue> create, Func<TKey, TimeSpan, bool> isExpired) : IDisposable
    where TKey : notnull
    where TValue : IDisposable
{
    private readonly Dictionary<TKey, (TValue Value, TimeSpan LastUse)> entries = [];
    private TimeSpan now;

    public int Count => entries.Count;

    public TValue this[TKey key]
    {
        get
        {
            var value = entries.TryGetValue(key, out var entry) ? entry.Value : create(key);
            entries[key] = (value, now);
            return value;
        }
    }

    /// <summary>
    /// Idleness is measured up to the previous sweep, before the clock moves on. An entry used
    /// since then counts as idle for zero time, however long the pause between sweeps.
    /// </summary>
    public void Sweep(TimeSpan time)
    {
        foreach (var (key, entry) in entries)
        {
            if (isExpired(key, now - entry.LastUse))
            {
                entry.Value.Dispose();
                // A Dictionary allows removal while it is being enumerated, though not insertion.
                entries.Remove(key);
            }
        }

        now = time;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Value.Dispose();
        }

        entries.Clear();
    }
}
