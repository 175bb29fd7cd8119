namespace Calderun.LocalBackend.Stores;

/// <summary>
/// Keeps entries, each for an owner, until they expire, within a bound for each owner, one for a group of owners that share, and one
/// for all: past an owner's bound its own oldest entry gives way, and past the group's or the whole bound the oldest entry of the
/// owner that holds the most there, so that an owner who keeps few never loses one to others who keep many. Entries are taken to
/// expire in the order in which they came, so forgetting the expired looks at the oldest alone; one that expires sooner than an
/// older one is kept no longer than that one.
/// </summary>
/// <param name="inGroup">Whether an owner is one of the group, which together keep at most <paramref name="groupMaximum"/>.</param>
internal sealed class ExpiringStore<TKey, TOwner, TValue>(
    Func<TOwner, int> maximumFor, int maximum, Func<TOwner, bool>? inGroup = null, int groupMaximum = int.MaxValue)
    where TKey : notnull
    where TOwner : notnull
{
    private readonly Lock gate = new();
    private readonly LinkedList<Entry> arrivals = new();
    private readonly Dictionary<TKey, Entry> byKey = [];
    private readonly Dictionary<TOwner, LinkedList<Entry>> byOwner = [];
    private int inGroupCount;
    private long arrived;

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

            var grouped = inGroup?.Invoke(owner) == true;
            if (grouped && inGroupCount >= groupMaximum)
            {
                Forget(OldestOfLargest(inGroup!));
            }

            if (arrivals.Count >= maximum)
            {
                Forget(OldestOfLargest(_ => true));
            }

            if (grouped)
            {
                inGroupCount++;
            }

            var entry = new Entry(key, owner, value, expiresAt, arrived++);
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

    // The owners are few beside the entries, and looked through only at a bound.
    private Entry OldestOfLargest(Func<TOwner, bool> among) => byOwner
        .Where(owned => among(owned.Key))
        .Select(owned => owned.Value)
        .MaxBy(owned => (owned.Count, -owned.First!.Value.Order))!
        .First!.Value;

    private void Forget(Entry entry)
    {
        if (inGroup?.Invoke(entry.Owner) == true)
        {
            inGroupCount--;
        }

        arrivals.Remove(entry.InArrivals!);
        byKey.Remove(entry.Key);
        var own = byOwner[entry.Owner];
        own.Remove(entry.InOwners!);
        if (own.Count == 0)
        {
            byOwner.Remove(entry.Owner);
        }
    }

    private sealed class Entry(TKey key, TOwner owner, TValue value, DateTimeOffset expiresAt, long order)
    {
        public TKey Key { get; } = key;

        public TOwner Owner { get; } = owner;

        public TValue Value { get; } = value;

        public DateTimeOffset ExpiresAt { get; } = expiresAt;

        /// <summary>When it came among all entries, the first being 0.</summary>
        public long Order { get; } = order;

        public LinkedListNode<Entry>? InArrivals { get; set; }

        public LinkedListNode<Entry>? InOwners { get; set; }
    }
}
