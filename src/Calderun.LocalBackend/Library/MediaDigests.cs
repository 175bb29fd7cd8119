using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Calderun.LocalBackend.Hosting;
using Calderun.Shared;
using Microsoft.Win32.SafeHandles;

namespace Calderun.LocalBackend.Library;

/// <summary>The length and the last-modification time of a file, as read through a handle that is open on it.</summary>
internal readonly record struct FileStamp(long Size, long ModifiedTicks)
{
    public static FileStamp Of(SafeFileHandle handle) => new(RandomAccess.GetLength(handle), File.GetLastWriteTimeUtc(handle).Ticks);
}

/// <summary>
/// Reads the SHA-256 of a library's files once the library has been checked whole, so that a mistake is told at once and not after
/// minutes of reading. A digest, and what a film's header says, are kept in the data folder by the file's real path, size and
/// modification time, and the next load reads only the files that changed. The kept file is signed with the installation's key: one
/// that is damaged or that comes from elsewhere is ignored.
/// </summary>
internal sealed class MediaDigests(LibraryMeasuring options, CancellationToken token)
{
    /// <summary>Stands for a digest until it is read, with the same length, so that documents can be measured meanwhile.</summary>
    public static readonly string Unread = new('0', 64);

    private const string FileName = "media-digests";
    private const int Version = 1;
    private const int BlockBytes = 1024 * 1024;
    private const int SealLength = 43;

    // Far more than the entries of a library of a hundred thousand files take, and a fixed bound on what is read at every start.
    private const int MaximumKeptBytes = 128 * 1024 * 1024;

    private static readonly TimeSpan ReportEvery = TimeSpan.FromMilliseconds(250);

    private readonly TimeProvider clock = options.Clock;
    private readonly Dictionary<string, (FileStamp Stamp, VideoFacts Video)> walked = [];
    private Dictionary<string, Entry>? keptByPath;
    private long started;
    private long? lastReport;

    /// <summary>What a film's header says: as kept from an earlier load while the file is unchanged, or else walked through now.</summary>
    /// <param name="stamp">The file as it was checked, before its header is read.</param>
    public VideoFacts ReadHeader(string path, FileStamp stamp)
    {
        var real = RealPath(path);
        if (Walked(real, stamp) is { } known)
        {
            return known;
        }

        var facts = KeptEntries().GetValueOrDefault(real) is { Video: { } video } entry && entry.Stamp == stamp ? video : Walk(path, stamp);
        walked[real] = (stamp, facts);
        return facts;
    }

    /// <summary>Gives each file read from disk its digest.</summary>
    /// <param name="unreadable">What to throw for a file that cannot be read now, although it could when it was checked.</param>
    public void Fill(IEnumerable<ServedFile> files, Func<ServedFile, Exception, Exception> unreadable)
    {
        var byFile = files.Where(file => file.Path is not null)
            .GroupBy(file => (Path: RealPath(file.Path!), Stamp: file.Stamp!.Value))
            .ToList();
        var kept = KeptEntries();
        var known = new Dictionary<string, Entry>();
        var unread = new List<(string Path, FileStamp Stamp, ServedFile File)>();
        foreach (var ((path, stamp), file) in byFile.Select(group => (group.Key, group.First())))
        {
            if (kept.GetValueOrDefault(path) is { } entry && entry.Stamp == stamp)
            {
                known[path] = entry with { Video = Walked(path, stamp) ?? entry.Video };
            }
            else
            {
                unread.Add((path, stamp, file));
            }
        }

        try
        {
            ReadAll(unread, known, unreadable);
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

    private VideoFacts? Walked(string path, FileStamp stamp) =>
        walked.TryGetValue(path, out var header) && header.Stamp == stamp ? header.Video : null;

    // The boxes of a file are passed one by one, and a file of many tiny ones takes as long to pass as a film to read.
    private VideoFacts Walk(string path, FileStamp stamp)
    {
        var progress = new MeasuringProgress(0, 1, 0, stamp.Size, Header: true);
        Begin();
        var facts = Mp4Reader.Read(path, bytes =>
        {
            token.ThrowIfCancellationRequested();
            Tell(progress = progress with { Bytes = bytes });
        });
        End(progress with { Files = 1, Bytes = stamp.Size });
        return facts;
    }

    // A link's target is what is read, and a link that is pointed elsewhere names another file.
    private static string RealPath(string path) => File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;

    // The stamp is the one taken when the file was checked, before its bytes are read here: a write since then makes it differ from
    // the file's own, at the next load and when the file is served.
    private void ReadAll(
        List<(string Path, FileStamp Stamp, ServedFile File)> unread,
        Dictionary<string, Entry> known,
        Func<ServedFile, Exception, Exception> unreadable)
    {
        var progress = new MeasuringProgress(0, unread.Count, 0, unread.Sum(file => file.Stamp.Size));
        Begin();
        foreach (var (path, stamp, file) in unread)
        {
            string sha256;
            try
            {
                sha256 = Digest(path, bytes => Tell(progress = progress with { Bytes = progress.Bytes + bytes }));
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                // Reading a large library takes minutes, in which a file may be moved away or its disk fail.
                throw unreadable(file, failure);
            }

            known[path] = new Entry(path, stamp.Size, stamp.ModifiedTicks, sha256, Walked(path, stamp));
            progress = progress with { Files = progress.Files + 1 };
        }

        End(progress);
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

    private void Begin() => (started, lastReport) = (clock.GetTimestamp(), null);

    // A line that was begun is ended, however quickly the rest went.
    private void End(MeasuringProgress progress)
    {
        if (lastReport is not null)
        {
            options.Progress?.Invoke(progress);
        }
    }

    private void Tell(MeasuringProgress progress)
    {
        var now = clock.GetTimestamp();
        if (options.Progress is null
            || clock.GetElapsedTime(started, now) < options.QuietFor
            || (lastReport is { } last && clock.GetElapsedTime(last, now) < ReportEvery))
        {
            return;
        }

        lastReport = now;
        options.Progress(progress);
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
            var files = kept is { Version: Version, Files: { } list } ? list : [];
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
        entry is { Path: not null, Size: > 0, Sha256: { Length: 64 } sha256, Video: null or { Codec: not null, CodecTag: not null } }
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

    private sealed record Entry(string Path, long Size, long ModifiedTicks, string Sha256, VideoFacts? Video = null)
    {
        [JsonIgnore]
        public FileStamp Stamp => new(Size, ModifiedTicks);
    }
}
