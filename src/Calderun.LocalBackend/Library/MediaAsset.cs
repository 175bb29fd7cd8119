namespace Calderun.LocalBackend.Library;

/// <summary>One picture or clip of the catalogue in all its encodings, the best first.</summary>
internal sealed record MediaAsset(string Id, string OwnerId, string Role, IReadOnlyList<MediaVariant> Variants, bool Green = false)
{
    public const string Avatar = "AVATAR";
    public const string Poster = "EXPERIENCE_POSTER";
    public const string Portal = "PRESENCE_PORTAL";
    public const string Story = "EXPERIENCE_VIDEO";

    public bool IsVideo => Role is Portal or Story;
}

/// <summary>One encoding of a media asset; a picture has no quality.</summary>
internal sealed record MediaVariant(string Id, string? Quality, ServedFile File)
{
    public const string High = "HIGH";
    public const string Fallback = "FALLBACK";
    public const string Mobile = "MOBILE_4K";

    public string AssetVersion => File.Sha256[..16];
}

/// <summary>Bytes that the media host can serve, and what was measured in them.</summary>
internal sealed record ServedFile(string Sha256, long Size, string MimeType)
{
    /// <summary>For a file on disk, given by the loader once the whole library has been checked.</summary>
    public string Sha256 { get; set; } = Sha256;

    /// <summary>Where the bytes are, unless they are in <see cref="Bytes"/>.</summary>
    public string? Path { get; init; }

    /// <summary>For a file of the library, its path inside the library's folder, as the log may show it to the library's owner.</summary>
    public string? Name { get; init; }

    public byte[]? Bytes { get; init; }

    /// <summary>The file at <see cref="Path"/> as it was measured; it is served only while it stays so.</summary>
    public FileStamp? Stamp { get; init; }

    /// <summary>As the picture decodes; for a film, as its decoder reads it once it has been played.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>For a film, read from its header while it is checked, and then as the players read it.</summary>
    public VideoFacts? Video { get; set; }

    /// <summary>A poster's small rendition, where one is worth having.</summary>
    public ServedFile? Cover { get; init; }

    public string EntityTag => $"\"{Sha256[..32]}\"";
}
