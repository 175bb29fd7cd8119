namespace Calderun.Core.Application.Images;

/// <summary>The most recently used payloads, within a byte budget and an entry limit; its owner does the locking.</summary>
internal sealed class ImageMemoryCache(long capacityBytes, int entryLimit)
{
    private readonly Dictionary<string, LinkedListNode<(string Key, AuxiliaryImagePayload Payload)>> entries = [];
    private readonly LinkedList<(string Key, AuxiliaryImagePayload Payload)> oldestFirst = new();

    public long Bytes { get; private set; }

    /// <summary>Finds a payload and marks it as the most recently used.</summary>
    public AuxiliaryImagePayload? Touch(string key)
    {
        if (!entries.TryGetValue(key, out var node))
        {
            return null;
        }

        oldestFirst.Remove(node);
        oldestFirst.AddLast(node);
        return node.Value.Payload;
    }

    public void Store(string key, AuxiliaryImagePayload payload)
    {
        if (payload.Bytes.Length > capacityBytes || Touch(key) is not null)
        {
            return;
        }

        entries[key] = oldestFirst.AddLast((key, payload));
        Bytes += payload.Bytes.Length;
        while (entries.Count > entryLimit || Bytes > capacityBytes)
        {
            var oldest = oldestFirst.First!.Value;
            oldestFirst.RemoveFirst();
            entries.Remove(oldest.Key);
            Bytes -= oldest.Payload.Bytes.Length;
        }
    }

    public void Clear()
    {
        entries.Clear();
        oldestFirst.Clear();
        Bytes = 0;
    }
}
