using System.Collections.Immutable;
using System.Text.Json;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Calderun.Storage;

namespace Calderun.LocalBackend.Content;

/// <summary>One published state of the library, under the identity that clients hold on to.</summary>
internal sealed record Snapshot(ContentLibrary Library, int Version, string Sha256)
{
    public Guid Id { get; } = Wire.NamedId($"snapshot/{Version}/{Sha256}");

    public string CatalogVersion => $"local_v{Version}";
}

/// <summary>Numbers the catalogue's snapshots. An unchanged library keeps its identity across a restart.</summary>
internal sealed class CatalogPublisher
{
    private readonly Lock gate = new();
    private readonly string path;
    private volatile ImmutableList<Snapshot> newestFirst = [];

    /// <param name="last">What the last start published, as <see cref="ReadLast"/> gives it.</param>
    public CatalogPublisher(BackendFolder folder, ContentLibrary library, Publication last)
    {
        path = PathIn(folder);
        var digest = Digest(library);
        Add(new Snapshot(library, last.Sha256 == digest ? last.Version : last.Version + 1, digest));
    }

    public Snapshot Current => newestFirst[0];

    /// <summary>What the last start published; a damaged record only numbers the next snapshot as the first one was.</summary>
    /// <exception cref="Storage.UnusableFileException">The record, or its draft, is not a regular file, or is too long.</exception>
    public static Publication ReadLast(BackendFolder folder, Action<string>? log)
    {
        // Replaced once the library is measured, which may take minutes: what stands in the way is told before.
        AtomicFile.RequireReplaceable(PathIn(folder));
        try
        {
            return JsonFile.Read<Publication>(PathIn(folder)) is { Version: >= 0 and < int.MaxValue, Sha256: not null } last ? last : new Publication(0, "");
        }
        catch (BackendException damaged) when (damaged.InnerException is JsonException)
        {
            log?.Invoke($"Ignoring {PathIn(folder)}: it is damaged; the catalogue's snapshots are numbered afresh.");
            return new Publication(0, "");
        }
    }

    public void Publish(ContentLibrary library)
    {
        lock (gate)
        {
            Add(new Snapshot(library, Current.Version + 1, Digest(library)));
        }
    }

    /// <summary>The snapshot that a request names, or the current one when it names none.</summary>
    public Snapshot Get(Guid? id) => id is null
        ? Current
        : newestFirst.Find(snapshot => snapshot.Id == id) ?? throw new ApiException(409, "SNAPSHOT_UNKNOWN", "Load the catalogue again.");

    public ServedFile? FindFile(string sha256) =>
        newestFirst.Select(snapshot => snapshot.Library.Files.GetValueOrDefault(sha256)).FirstOrDefault(file => file is not null);

    private static string Digest(ContentLibrary library) => Wire.Sha256(JsonSerializer.SerializeToUtf8Bytes(
        new[]
        {
            library.Persons.Select(CatalogDocuments.Person),
            library.PublishedFilms.Select(CatalogDocuments.Experience),
            library.PublishedMedia.Select(media => CatalogDocuments.Media(media, mobile: true)),
        },
        Wire.Json));

    private void Add(Snapshot snapshot)
    {
        JsonFile.Write(path, new Publication(snapshot.Version, snapshot.Sha256));
        newestFirst = newestFirst.Insert(0, snapshot);
    }

    private static string PathIn(BackendFolder folder) => folder.PathOf("snapshot.json");

    /// <summary>The number and the digest of the library that was published last.</summary>
    internal sealed record Publication(int Version, string Sha256);
}
