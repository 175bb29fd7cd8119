using Calderun.Engine.Rendering;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>Keeps textures within a budget of bytes and entries, evicting the least recently used that nobody holds.</summary>
internal sealed class DecodedTexturePool(long capacityBytes, int entryLimit)
{
    // Least recently used first.
    private readonly List<Entry> entries = [];

    public long Bytes { get; private set; }

    public int Count => entries.Count;

    public Entry? Touch(string key)
    {
        var entry = entries.Find(other => other.Key == key);
        if (entry is not null)
        {
            entries.Remove(entry);
            entries.Add(entry);
        }

        return entry;
    }

    /// <summary>Keeps the entry if room can be made for it. Otherwise it lives only as long as it is held.</summary>
    public void Admit(Entry entry)
    {
        if (entry.Bytes > capacityBytes)
        {
            return;
        }

        while (!HasRoomFor(entry) && entries.Find(other => other.References == 0) is { } unused)
        {
            Evict(unused);
        }

        if (HasRoomFor(entry))
        {
            entries.Add(entry);
            entry.Resident = true;
            Bytes += entry.Bytes;
        }
    }

    public void Clear() => entries.ToList().ForEach(Evict);

    private bool HasRoomFor(Entry entry) => Count < entryLimit && Bytes + entry.Bytes <= capacityBytes;

    private void Evict(Entry entry)
    {
        entries.Remove(entry);
        Bytes -= entry.Bytes;
        entry.Resident = false;
        entry.DestroyIfUnused();
    }

    /// <summary>A texture, which lives while a pool keeps it or a lease holds it.</summary>
    internal sealed class Entry(string key, Texture texture)
    {
        public string Key => key;

        public Texture Texture => texture;

        public long Bytes { get; } = (long)texture.Width * texture.Height * texture.BytesPerPixel;

        public int References { get; set; }

        public bool Resident { get; set; }

        public void DestroyIfUnused()
        {
            if (!Resident && References == 0)
            {
                texture.Dispose();
            }
        }
    }
}
