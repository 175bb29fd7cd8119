/*
 * Turns persons, films and media into the anonymous objects that become the content API's JSON,
 * and stamps finished documents with the snapshot they describe. The catalogue and detail
 * endpoints write Person, Experience and Media, and the playback manifest shares the constants,
 * bitrate and delivery modes. CatalogPublisher also computes its digest from these same objects.
 * Changing what they write therefore gives even an unchanged library a new version at the next
 * start.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;

namespace Calderun.LocalBackend.Content;

/// <summary>The library's entries as the content API writes them.</summary>
internal static class CatalogDocuments
{
    public const string Projection = "VR180_EQUIRECTANGULAR";
    public const string StereoLayout = "SBS_LR";

    /// <summary>A document together with the identity of the snapshot that it describes.</summary>
    public static JsonObject Stamped(this Snapshot snapshot, object document)
    {
        // The document becomes a node first so that the identity can be added beside its own keys.
        // It must serialise to a JSON object, since AsObject throws for an array or a plain value,
        // and a key of the same name would be overwritten.
        var stamped = JsonSerializer.SerializeToNode(document, Wire.Json)!.AsObject();
        stamped["snapshotId"] = snapshot.Id;
        stamped["snapshotVersion"] = snapshot.Version;
        stamped["snapshotSha256"] = snapshot.Sha256;
        stamped["catalogVersion"] = snapshot.CatalogVersion;
        return stamped;
    }

    /// <summary>
    /// The spotlight is the first of the person's published films, or null without one. An avatar
    /// may be missing, but a portal is required: its id is read without a null check.
    /// </summary>
    public static object Person(Person person) => new
    {
        personId = person.Id,
        nativeDisplayName = person.Entry.Name,
        person.Entry.Username,
        biography = Localized(person.Entry.Biography),
        region = Localized(person.Entry.Region),
        professionTagline = Localized(person.Entry.Profession),
        avatarMediaId = person.Avatar?.Id,
        presenceMediaId = person.Portal.Id,
        spotlightExperienceId = person.PublishedFilms.FirstOrDefault()?.Id,
        experienceIds = person.PublishedFilms.Select(film => film.Id),
    };

    /// <summary>
    /// Price and currency are given only for a paid film, and the price stays null if the owner has
    /// no channel. The display order skips unpublished films: with a DisplayOrder of 3 and one
    /// unpublished film among the owner's first three, 2 is written.
    /// </summary>
    public static object Experience(Film film) => new
    {
        experienceId = film.Id,
        personId = film.Owner.Id,
        mediaId = film.Video.Id,
        posterMediaId = film.Poster?.Id,
        title = Localized(film.Entry.Title),
        description = Localized(film.Entry.Description),
        film.DurationMs,
        accessType = film.Entry.Paid ? "PAID" : "FREE",
        priceMinorUnits = film.Entry.Paid ? film.Owner.Channel?.MonthlyCents : null,
        currencyCode = film.Entry.Paid ? "USD" : null,
        publicationState = film.Entry.Unpublished ? "UNPUBLISHED" : "PUBLISHED",
        publishedAt = film.Entry.Unpublished ? null : film.Entry.PublishedAt,

        // The place among the films that the person's list shows, which it mirrors.
        displayOrder = film.Owner.Films.Take(film.DisplayOrder).Count(entry => !entry.Unpublished),
    };

    /// <summary>Only the mobile view lists the variants made for phones.</summary>
    public static object Media(MediaAsset media, bool mobile) => new
    {
        mediaId = media.Id,
        ownerPersonId = media.OwnerId,
        mediaKind = media.IsVideo ? "VIDEO" : "IMAGE",
        mediaRole = media.Role,
        variants = media.Variants.Where(variant => mobile || variant.Quality != MediaVariant.Mobile).Select(Variant),
    };

    public static string[] DeliveryModes(ServedFile file) => file.Video is null ? ["DOWNLOAD"] : ["DOWNLOAD", "STREAM"];

    /// <summary>
    /// Bytes times 8 bits times 1000 ms, over milliseconds, gives bits per second: 1,000,000 bytes
    /// over 4,000 ms make 2,000,000. A picture has no duration, so the result is null.
    /// </summary>
    public static long? AverageBitrate(ServedFile file) => file.Size * 8000 / file.Video?.DurationMs;

    /// <summary>
    /// File.Video being null marks a picture, which leaves the video fields null. Its codec is then
    /// the rest of the MIME type, "jpeg" from "image/jpeg", so a file without video must have an
    /// "image/" type.
    /// </summary>
    private static object Variant(MediaVariant variant)
    {
        var (file, video) = (variant.File, variant.File.Video);
        return new
        {
            variantId = variant.Id,
            variant.AssetVersion,
            checksumSha256 = file.Sha256,
            sizeBytes = file.Size,
            file.MimeType,
            codec = video?.Codec ?? file.MimeType["image/".Length..],
            file.Width,
            file.Height,
            frameRate = video?.FrameRate,
            durationMs = video?.DurationMs,
            projection = video is null ? null : Projection,
            stereoLayout = video is null ? null : StereoLayout,
            spatialMetadataSource = video is null ? null : video.LayoutInHeader ? "SOURCE_METADATA" : "PRODUCT_DEFAULT",
            audio = video?.Audio is { } audio ? new { present = true, audio.Codec, audio.Channels, audio.SampleRateHz } : null,
            streamQuality = variant.Quality,
            averageBitrateBps = AverageBitrate(file),
            deliveryModes = DeliveryModes(file),
        };
    }

    /// <summary>
    /// English is the default text and is not repeated among the translations, which are null when
    /// there is no Chinese text.
    /// </summary>
    private static object? Localized(Text? text) => text is null ? null : new
    {
        defaultLanguage = "en",
        defaultText = text.En,
        translations = text.Zh is null ? null : new Dictionary<string, string> { ["zh-Hans"] = text.Zh },
    };
}
