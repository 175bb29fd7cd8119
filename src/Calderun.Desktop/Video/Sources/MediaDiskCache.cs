using Calderun.Storage;

namespace Calderun.Desktop.Video.Sources;

/// <summary>One video's place in the disk cache, with the size that the whole cache may reach while it is written.</summary>
public sealed record CacheSlot(MediaDiskCache Cache, string Key, long CapacityBytes)
{
    public string Key { get; } = Key.Length == 64 && Key.All(char.IsAsciiHexDigit)
        ? Key
        : throw new ArgumentException("A cache key is 64 hexadecimal digits.", nameof(Key));
}

/// <summary>
/// Chunks of videos on disk, found by key whatever URL they came from; the least recently used give way, to the capacity of a
/// slot and to a reserve of free space. Each file names the version of the video that it belongs to. A disk that fails only
/// makes the cache miss.
/// </summary>
/// <param name="availableBytes">The free space of the file system that holds a folder; by default the system's own figure.</param>
public sealed class MediaDiskCache(string folder, Func<string, long>? availableBytes = null)
{
    public const int ChunkBytes = 256 * 1024;

    /// <summary>
    /// What the cache leaves free on its file system, which the data folder shares: a start checks for a quarter of a MiB there,
    /// and the settings, the session, the history, the back end's records and the image cache are written beside the chunks.
    /// </summary>
    public const long ReserveBytes = 4L << 20;

    private const string Extension = ".chunk";

    private readonly Lock gate = new();
    private readonly LinkedList<Entry> byAge = [];
    private readonly Dictionary<string, LinkedListNode<Entry>> byName = [];
    private bool scanned;

    /// <summary>The bytes on disk; what earlier runs left counts from the first read or write on.</summary>
    public long Bytes { get; private set; }

    public static int SizeOfChunk(long index, long mediaLength) => (int)Math.Clamp(mediaLength - (index * ChunkBytes), 0, ChunkBytes);

    public long BytesOf(string key)
    {
        lock (gate)
        {
            ScanOnce();
            return EntriesOf(key).Sum(entry => entry.Size);
        }
    }

    /// <summary>Reads a chunk into the buffer and answers the version it belongs to, or null when it is not cached.</summary>
    public MediaEntity? Read(string key, long index, Span<byte> buffer)
    {
        var name = NameOf(key, index);
        lock (gate)
        {
            ScanOnce();
            if (!byName.TryGetValue(name, out var node))
            {
                return null;
            }

            try
            {
                var entity = ReadFile(PathOf(name), index, buffer);
                byAge.Remove(node);
                byAge.AddLast(node);
                return entity;
            }
            catch (Exception failure) when (IsDiskFailure(failure) || failure is FormatException)
            {
                Delete(node.Value);
                return null;
            }
        }
    }

    public void Write(CacheSlot slot, long index, MediaEntity entity, ReadOnlySpan<byte> bytes)
    {
        var name = NameOf(slot.Key, index);
        lock (gate)
        {
            ScanOnce();
            if (byName.ContainsKey(name))
            {
                return;
            }

            try
            {
                if (MakeRoom(bytes.Length))
                {
                    Add(new Entry(name, WriteFile(PathOf(name), entity, bytes)));
                }
            }
            catch (Exception failure) when (IsDiskFailure(failure))
            {
                DeleteFile(name);
            }

            while (Bytes > slot.CapacityBytes && byAge.First is { } oldest)
            {
                Delete(oldest.Value);
            }
        }
    }

    /// <summary>Gives back what others took of the reserve since the chunks were written.</summary>
    public void KeepReserve()
    {
        lock (gate)
        {
            ScanOnce();
            try
            {
                if (byAge.Count > 0)
                {
                    MakeRoom(0);
                }
            }
            catch (Exception failure) when (IsDiskFailure(failure))
            {
                // The free space is not known, and the chunks stay.
            }
        }
    }

    public void Remove(string key)
    {
        lock (gate)
        {
            ScanOnce();
            EntriesOf(key).ForEach(Delete);
        }
    }

    private static string NameOf(string key, long index) => $"{key}-{index:x8}{Extension}";

    private static bool IsDiskFailure(Exception failure) => failure is IOException or UnauthorizedAccessException;

    // No temporary name is needed: a file that a crash cut short has the wrong size for its index and is dropped when read.
    private static long WriteFile(string path, MediaEntity entity, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var writer = new BinaryWriter(new FileStream(DataFile.Open(path, FileMode.Create, FileAccess.Write)!, FileAccess.Write));
        writer.Write(entity.Length);
        writer.Write(entity.Tag);
        writer.Write(bytes);
        return writer.BaseStream.Position;
    }

    private static MediaEntity ReadFile(string path, long index, Span<byte> buffer)
    {
        using var file = new FileStream(DataFile.Open(path) ?? throw new FileNotFoundException(null, path), FileAccess.Read);
        using var reader = new BinaryReader(file);
        var entity = new MediaEntity(reader.ReadInt64(), reader.ReadString());
        var size = SizeOfChunk(index, entity.Length);
        if (size == 0 || file.Length - file.Position != size)
        {
            throw new FormatException("The chunk is incomplete.");
        }

        file.ReadExactly(buffer[..size]);
        File.SetLastWriteTimeUtc(file.SafeFileHandle, DateTime.UtcNow);
        return entity;
    }

    private string PathOf(string name) => Path.Combine(folder, name);

    /// <summary>Lets the least recently used chunks give way until so many more bytes leave the reserve free.</summary>
    /// <returns>Whether they do.</returns>
    private bool MakeRoom(long incoming)
    {
        Directory.CreateDirectory(folder);
        while (AvailableBytes() - incoming < ReserveBytes)
        {
            if (byAge.First is not { } oldest)
            {
                return false;
            }

            Delete(oldest.Value);
        }

        return true;
    }

    private long AvailableBytes() => availableBytes is null ? new DriveInfo(folder).AvailableFreeSpace : availableBytes(folder);

    private List<Entry> EntriesOf(string key) => [.. byAge.Where(entry => entry.Name.StartsWith(key, StringComparison.Ordinal))];

    private void ScanOnce()
    {
        if (scanned)
        {
            return;
        }

        scanned = true;
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*" + Extension).OrderBy(file => file.LastWriteTimeUtc))
            {
                Add(new Entry(file.Name, file.Length));
            }
        }
        catch (Exception failure) when (IsDiskFailure(failure))
        {
            // The folder appears with the first chunk.
        }
    }

    private void Add(Entry entry)
    {
        byName.Add(entry.Name, byAge.AddLast(entry));
        Bytes += entry.Size;
    }

    private void Delete(Entry entry)
    {
        byName.Remove(entry.Name, out var node);
        byAge.Remove(node!);
        Bytes -= entry.Size;
        DeleteFile(entry.Name);
    }

    private void DeleteFile(string name)
    {
        try
        {
            File.Delete(PathOf(name));
        }
        catch (Exception failure) when (IsDiskFailure(failure))
        {
            // The next run finds the file again and counts it.
        }
    }

    private sealed record Entry(string Name, long Size);
}
