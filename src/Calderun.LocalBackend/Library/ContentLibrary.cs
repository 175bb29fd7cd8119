using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Library;

/// <summary>A library folder, checked and measured. It never changes once loaded.</summary>
public sealed class ContentLibrary
{
    internal ContentLibrary(IReadOnlyList<Person> persons, IEnumerable<ServedFile> files)
    {
        Persons = persons;
        Films = [.. persons.SelectMany(person => person.Films)];
        Media = [.. persons.SelectMany(person => person.Media)];
        Files = files.DistinctBy(file => file.Sha256).ToDictionary(file => file.Sha256);
    }

    internal IReadOnlyList<Person> Persons { get; }

    internal IReadOnlyList<Film> Films { get; }

    internal IReadOnlyList<MediaAsset> Media { get; }

    /// <summary>Everything that may be served, by digest. A request can name nothing else.</summary>
    internal IReadOnlyDictionary<string, ServedFile> Files { get; }

    /// <exception cref="BackendException">The library has a mistake; the message names the file and the member.</exception>
    public static ContentLibrary Load(string folder, LibraryMeasuring? measuring = null, CancellationToken token = default) =>
        new LibraryLoader(folder, measuring ?? new LibraryMeasuring(), token).Load();

    internal Person GetPerson(string id) =>
        Persons.FirstOrDefault(person => person.Id == id) ?? throw new ApiException(404, "PERSON_NOT_FOUND", "There is no such person.");

    internal Film GetFilm(string id) =>
        Films.FirstOrDefault(film => film.Id == id) ?? throw new ApiException(404, "EXPERIENCE_NOT_FOUND", "There is no such experience.");

    internal MediaAsset GetMedia(string id) =>
        Media.FirstOrDefault(media => media.Id == id) ?? throw new ApiException(404, "MEDIA_NOT_FOUND", "There is no such media.");
}

/// <summary>A person with the measured media.</summary>
internal sealed record Person(PersonEntry Entry, MediaAsset Portal, MediaAsset? Avatar, IReadOnlyList<Film> Films)
{
    public string Id => Entry.Id;

    public IEnumerable<MediaAsset> Media =>
        new[] { Portal, Avatar }.Concat(Films.SelectMany(film => new[] { film.Video, film.Poster })).OfType<MediaAsset>();
}

/// <summary>A film with the measured media.</summary>
internal sealed record Film(
    FilmEntry Entry, PersonEntry Owner, int DisplayOrder, MediaAsset Video, MediaAsset? Poster, IReadOnlyList<SubtitleTrack> Subtitles)
{
    public string Id => Entry.Id;

    /// <summary>The name that the account API knows the film by.</summary>
    public Guid ContentId { get; } = Wire.NamedId($"content/{Entry.Id}");

    public long DurationMs => Video.Variants[0].File.Video!.DurationMs;
}

/// <summary>A film's subtitles in one language.</summary>
internal sealed record SubtitleTrack(string Language, ServedFile File);
