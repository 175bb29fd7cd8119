namespace Calderun.LocalBackend.Stores;

/// <summary>
/// Keeps entries, each for an owner, until they expire, within a bound for each owner and one for all: past a bound, the oldest
/// entry of that owner, or of all, gives way. Entries are taken to expire in the order in which they came, so forgetting the
/// expired looks at the oldest alone; one that expires sooner than an older one is kept no longer than that one.
/// </summary>
internal sealed class ExpiringStore<TKey, TOwner, TValue>(Func<TOwner, int> maximumFor, int maximum)
    where TKey : notnull
    where TOwner : notnull
{
    private readonly Lock gate = new();
    private readonly LinkedList<Entry> arrivals = new();
    private readonly Dictionary<TKey, Entry> byKey = [];
    private readonly Dictionary<TOwner, LinkedList<Entry>> byOwner = [];

    public int Count
    {
        get
        {
            lock (gate)
            {
                return byKey.Count;
            }
        }
    }

    /// <summary>Adds an entry unless one with its key is kept, first forgetting what has expired and what a bound makes give way.</summary>
    public bool TryAdd(TKey key, TOwner owner, TValue value, DateTimeOffset expiresAt, DateTimeOffset now)
    {
        lock (gate)
        {
            while (arrivals.First is { } oldest && oldest.Value.ExpiresAt <= now)
            {
                Forget(oldest.Value);
            }

            if (byKey.ContainsKey(key))
            {
                return false;
            }

            if (byOwner.TryGetValue(owner, out var own) && own.Count >= maximumFor(owner))
            {
                Forget(own.First!.Value);
            }

            if (arrivals.Count >= maximum)
            {
                Forget(arrivals.First!.Value);
            }

            var entry = new Entry(key, owner, value, expiresAt);
            entry.InArrivals = arrivals.AddLast(entry);
            entry.InOwners = (byOwner.TryGetValue(owner, out own) ? own : byOwner[owner] = new()).AddLast(entry);
            byKey.Add(key, entry);
            return true;
        }
    }

    /// <summary>The value kept under a key, which may have expired since the last addition.</summary>
    public bool TryGet(TKey key, out TValue value)
    {
        lock (gate)
        {
            var found = byKey.TryGetValue(key, out var entry);
            value = found ? entry!.Value : default!;
            return found;
        }
    }

    public void Remove(TKey key)
    {
        lock (gate)
        {
            if (byKey.TryGetValue(key, out var entry))
            {
                Forget(entry);
            }
        }
    }

    private void Forget(Entry entry)
    {
        arrivals.Remove(entry.InArrivals!);
        byKey.Remove(entry.Key);
        var own = byOwner[entry.Owner];
        own.Remove(entry.InOwners!);
        if (own.Count == 0)
        {
            byOwner.Remove(entry.Owner);
        }
    }

    private sealed class Entry(TKey key, TOwner owner, TValue value, DateTimeOffset expiresAt)
    {
        public TKey Key { get; } = key;

        public TOwner Owner { get; } = owner;

        public TValue Value { get; } = value;

        public DateTimeOffset ExpiresAt { get; } = expiresAt;

        public LinkedListNode<Entry>? InArrivals { get; set; }

        public LinkedListNode<Entry>? InOwners { get; set; }
    }
}
