using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Calderun.LocalBackend.Hosting;
using Calderun.Storage;
using Microsoft.Win32.SafeHandles;

namespace Calderun.LocalBackend.Library;

/// <summary>
/// The length and the last-modification time of a file, as read through a handle that is open on it, and where the system tells them,
/// its last change and the inode that holds it, which a copy that keeps the first two (cp -p, rsync -t, touch -r) does not keep.
/// </summary>
internal readonly record struct FileStamp(long Size, long ModifiedTicks, long ChangedTicks = 0, ulong Device = 0, ulong Inode = 0)
{
    public static FileStamp Of(SafeFileHandle handle) => FileKinds.IdentityOf(handle) is { } identity
        ? new(identity.Size, identity.Modified.Ticks, identity.Changed.Ticks, identity.Device, identity.Inode)
        : new(RandomAccess.GetLength(handle), File.GetLastWriteTimeUtc(handle).Ticks);
}

/// <summary>
/// Reads the SHA-256 of a library's files once the library has been checked whole, so that a mistake is told at once and not after
/// minutes of reading. A digest, and what the players read of a film, are kept in the data folder by the file's real path, size and
/// modification time, and the next load reads only the files that changed. The kept file is signed with the installation's key: one
/// that is damaged or that comes from elsewhere is ignored.
/// </summary>
internal sealed class MediaDigests(LibraryMeasuring options, MeasuringReport report, CancellationToken token)
{
    /// <summary>Stands for a digest until it is read, with the same length, so that documents can be measured meanwhile.</summary>
    public static readonly string Unread = new('0', 64);

    private const string FileName = "media-digests";

    // The first version kept what a film's header says before the players had read the film: such a file is not used. The second
    // kept a film's size as its header gives it, and the third its sound as the template fields of its header give it, and took a
    // picture that the players turn or whose colours they map: their digests are used, but their films are read and played again.
    // The fourth kept no file's change time or inode, so that a copy of the same size and time went unnoticed: none of it is used.
    private const int Version = 5;
    private const int BlockBytes = 1024 * 1024;
    private const int SealLength = 43;

    // Far more than the entries of a library of a hundred thousand files take, and a fixed bound on what is read at every start.
    private const int MaximumKeptBytes = 128 * 1024 * 1024;

    private Dictionary<string, Entry>? keptByPath;

    /// <summary>What the players read of a film at an earlier load, if the file is as it was then.</summary>
    public VideoFacts? KeptVideo(string realPath, FileStamp stamp) =>
        KeptEntries().GetValueOrDefault(realPath) is { Video: { } video } entry && entry.Stamp == stamp ? video : null;

    /// <summary>Gives each file read from disk its digest, and keeps it with what the players read of each film.</summary>
    /// <param name="played">What the players read of the film at a real path, as the file was checked.</param>
    /// <param name="unreadable">What to throw for a file that cannot be read now, although it could when it was checked.</param>
    public void Fill(
        IEnumerable<ServedFile> files, Func<string, FileStamp, VideoFacts?> played, Func<ServedFile, Exception, Exception> unreadable)
    {
        var byFile = files.Where(file => file.Path is not null)
            .GroupBy(file => (Path: MediaFiles.RealPath(file.Path!), Stamp: file.Stamp!.Value))
            .ToList();
        var kept = KeptEntries();
        var known = new Dictionary<string, Entry>();
        var unread = new List<(string Path, FileStamp Stamp, ServedFile File)>();
        foreach (var ((path, stamp), file) in byFile.Select(group => (group.Key, group.First())))
        {
            if (kept.GetValueOrDefault(path) is { } entry && entry.Stamp == stamp)
            {
                known[path] = entry with { Video = played(path, stamp) ?? entry.Video };
            }
            else
            {
                unread.Add((path, stamp, file));
            }
        }

        try
        {
            ReadAll(unread, known, played, unreadable);
        }
        finally
        {
            if (known.Count != kept.Count || known.Any(entry => kept.GetValueOrDefault(entry.Key) != entry.Value))
            {
                WriteKept(known.Values);
            }
        }

        foreach (var group in byFile)
        {
            foreach (var file in group)
            {
                file.Sha256 = known[group.Key.Path].Sha256;
            }
        }
    }

    private Dictionary<string, Entry> KeptEntries() => keptByPath ??= ReadKept();

    // The stamp is the one taken when the file was checked, before its bytes are read here: a write since then makes it differ from
    // the file's own, at the next load and when the file is served.
    private void ReadAll(
        List<(string Path, FileStamp Stamp, ServedFile File)> unread,
        Dictionary<string, Entry> known,
        Func<string, FileStamp, VideoFacts?> played,
        Func<ServedFile, Exception, Exception> unreadable)
    {
        var progress = new MeasuringProgress(0, unread.Count, 0, unread.Sum(file => file.Stamp.Size));
        report.Begin();
        foreach (var (path, stamp, file) in unread)
        {
            string sha256;
            try
            {
                sha256 = Digest(path, bytes => report.Tell(progress = progress with { Bytes = progress.Bytes + bytes }));
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                // Reading a large library takes minutes, in which a file may be moved away or its disk fail.
                throw unreadable(file, failure);
            }

            known[path] = new Entry(
                path, stamp.Size, stamp.ModifiedTicks, sha256, played(path, stamp), stamp.ChangedTicks, stamp.Device, stamp.Inode);
            progress = progress with { Files = progress.Files + 1 };
        }

        report.End(progress);
    }

    private string Digest(string path, Action<int> read)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var block = ArrayPool<byte>.Shared.Rent(BlockBytes);
        try
        {
            int count;
            while ((count = stream.Read(block, 0, BlockBytes)) > 0)
            {
                token.ThrowIfCancellationRequested();
                hash.AppendData(block, 0, count);
                read(count);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private Dictionary<string, Entry> ReadKept()
    {
        if (options.Folder is not { } folder || ReadKeptBytes(folder.PathOf(FileName)) is not { } bytes)
        {
            return [];
        }

        try
        {
            var lineEnd = bytes.AsSpan(0, Math.Min(bytes.Length, SealLength + 1)).IndexOf((byte)'\n');
            var document = bytes.AsSpan(lineEnd + 1);
            if (lineEnd < 0 || !Signer.SameSecret(Seal(folder, document), Encoding.UTF8.GetString(bytes, 0, lineEnd)))
            {
                return [];
            }

            var kept = JsonSerializer.Deserialize<Kept>(document, JsonSerializerOptions.Web);
            var files = kept switch
            {
                { Version: Version, Files: { } list } => list,
                _ => [],
            };
            return files.All(IsWellFormed) ? files.ToDictionary(entry => entry.Path) : [];
        }
        catch (Exception unusable) when (unusable is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            return [];
        }
    }

    // Whatever stands in the place of the kept file is ignored unless it is a regular file within the bound: a pipe would never end
    // its reading, a device would fill the memory, and a stray large file would cost its size.
    private byte[]? ReadKeptBytes(string path)
    {
        try
        {
            return DataFile.Read(path, MaximumKeptBytes);
        }
        catch (UnusableFileException) when (FileKinds.Of(path) == FileKind.Folder)
        {
            // A folder is told of once, when the digests cannot be written over it.
            return null;
        }
        catch (UnusableFileException unusable)
        {
            return Ignored(path, unusable.Reason);
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
        {
            return Ignored(path, $"it cannot be read ({Reason(unreadable)})");
        }
    }

    private byte[]? Ignored(string path, string why)
    {
        options.Log?.Invoke($"Ignoring {path}: {why}; every file of the library is read.");
        return null;
    }

    private static bool IsWellFormed(Entry? entry) =>
        entry is { Path: not null, Size: > 0, Sha256: { Length: 64 } sha256 }
        && entry.Video is null or { Codec: not null, CodecTag: not null, Audio: null or { Codec: not null } }
        && sha256.All(char.IsAsciiHexDigitLower);

    private void WriteKept(IEnumerable<Entry> files)
    {
        if (options.Folder is not { } folder)
        {
            return;
        }

        var path = folder.PathOf(FileName);
        try
        {
            var document = JsonSerializer.Serialize(new Kept(Version, [.. files]), JsonSerializerOptions.Web);
            AtomicFile.WriteText(path, $"{Seal(folder, Encoding.UTF8.GetBytes(document))}\n{document}", ownerOnly: true);
        }
        catch (Exception unwritten) when (unwritten is IOException or UnauthorizedAccessException)
        {
            // Only the next load pays for it, by reading the files again.
            var reason = unwritten is UnusableFileException { FilePath: var named } unusable && named != path
                ? $"{named}: {unusable.Reason}"
                : Reason(unwritten);
            options.Log?.Invoke($"The digests cannot be kept in {path} ({reason}): the next start reads every file of the library again.");
        }
    }

    private static string Reason(Exception failure) => failure switch
    {
        UnusableFileException unusable => unusable.Reason,
        UnauthorizedAccessException => "permission denied",
        _ => failure.Message.TrimEnd('.'),
    };

    private static string Seal(BackendFolder folder, ReadOnlySpan<byte> document) => new Signer(folder).Sign("media-digests\n", document);

    private sealed record Kept(int Version, IReadOnlyList<Entry>? Files);

    private sealed record Entry(
        string Path,
        long Size,
        long ModifiedTicks,
        string Sha256,
        VideoFacts? Video = null,
        long ChangedTicks = 0,
        ulong Device = 0,
        ulong Inode = 0)
    {
        [JsonIgnore]
        public FileStamp Stamp => new(Size, ModifiedTicks, ChangedTicks, Device, Inode);
    }
}
