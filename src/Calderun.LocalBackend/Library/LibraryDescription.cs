using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Calderun.LocalBackend.Library;

/// <summary>The file "library.json": persons and their films, with media named by paths inside the same folder.</summary>
public sealed record LibraryDescription
{
    public const string FileName = "library.json";

    internal static JsonSerializerOptions Format { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
    };

    public required IReadOnlyList<PersonEntry> Persons { get; init; }

    public void Save(string folder) => File.WriteAllText(Path.Combine(folder, FileName), JsonSerializer.Serialize(this, Format));
}

/// <summary>A text in English and, if given, in Chinese.</summary>
public sealed record Text(string En, string? Zh = null);

/// <summary>Someone who stands in a portal.</summary>
public sealed record PersonEntry
{
    /// <summary>"person_" and six digits. Accounts remember it, so it should never be given to someone else.</summary>
    public required string Id { get; init; }

    public required string Name { get; init; }

    public required string Username { get; init; }

    public required Text Biography { get; init; }

    public Text? Region { get; init; }

    public Text? Profession { get; init; }

    public string? Avatar { get; init; }

    public required VideoEntry Portal { get; init; }

    public DateTimeOffset? PublishedAt { get; init; }

    /// <summary>Likes to begin with, to which those of accounts are added.</summary>
    public int Likes { get; init; }

    public bool ExcludedFromPortalViewing { get; init; }

    /// <summary>Needed when any of the films is paid.</summary>
    public ChannelEntry? Channel { get; init; }

    /// <summary>In display order; the first published one is the spotlight.</summary>
    public IReadOnlyList<FilmEntry> Films { get; init; } = [];
}

/// <summary>A person's paid channel, and the e-mail addresses of the accounts that subscribe to it.</summary>
public sealed record ChannelEntry(Text Title, int MonthlyCents, IReadOnlyList<string> Subscribers);

/// <summary>One story, which the APIs call an experience.</summary>
public sealed record FilmEntry
{
    /// <summary>"experience_" and six digits.</summary>
    public required string Id { get; init; }

    public required Text Title { get; init; }

    public required Text Description { get; init; }

    public string? Poster { get; init; }

    public required VideoEntry Video { get; init; }

    public bool Paid { get; init; }

    public bool Unpublished { get; init; }

    public DateTimeOffset? PublishedAt { get; init; }

    public int Likes { get; init; }

    public bool ExcludedFromPortalViewing { get; init; }

    public IReadOnlyList<SubtitleEntry> Subtitles { get; init; } = [];

    public IReadOnlyList<CommentEntry> Comments { get; init; } = [];
}

/// <summary>A side-by-side VR180 clip, with an optional lighter copy and an optional 3840x1920 copy for phones.</summary>
public sealed record VideoEntry(string File, string? Fallback = null, string? Mobile = null, bool Green = false);

/// <summary>A WebVTT file and its language tag.</summary>
public sealed record SubtitleEntry(string Language, string File);

/// <summary>A comment that a film has before any account writes one.</summary>
public sealed record CommentEntry(string Author, string Body, DateTimeOffset At);
