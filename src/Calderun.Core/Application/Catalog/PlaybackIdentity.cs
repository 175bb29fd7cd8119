/*
 * Decides whether a media definition belongs to an older snapshot than a manifest, and rewrites it
 * from the matching entry there. The match goes by media ID, owner and role, which the copy leaves
 * alone, so the same object can be refreshed again and again. What the server knows is
 * overwritten, while the viewer's stream choice is kept where possible.
 */
using Calderun.Core.Application.Playback;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Catalog;

/// <summary>Brings a video that was chosen from an older catalogue up to date with a newer one.</summary>
public static class PlaybackIdentity
{
    /// <summary>Whether the server's code says that the catalogue has changed under a request.</summary>
    public static bool RequiresCatalogRefresh(string code) =>
        code is "STALE_SNAPSHOT" or "PLAYBACK_RESOURCE_NOT_FOUND" or "VARIANT_UNAVAILABLE";

    /// <summary>
    /// Two null manifests count as the same snapshot, since each side then yields nulls.
    /// </summary>
    public static bool SameSnapshot(ContentManifest? left, ContentManifest? right) =>
        (left?.snapshotId, left?.snapshotVersion, left?.snapshotSha256, left?.catalogVersion)
            == (right?.snapshotId, right?.snapshotVersion, right?.snapshotSha256, right?.catalogVersion);

    /// <summary>
    /// The checksum is not compared here, unlike in SameSnapshot; a difference in either direction
    /// counts as stale, not only a lower version.
    /// </summary>
    public static bool IsStale(MediaDefinition media, ContentManifest manifest) =>
        (media.backendSnapshotId, media.backendSnapshotVersion, media.backendCatalogVersion)
            != (manifest.snapshotId, manifest.snapshotVersion, manifest.catalogVersion);

    /// <summary>Changes <paramref name="media"/> in place, so that everyone who holds it sees the new identity.</summary>
    public static void CopyCurrentPlaybackIdentity(ContentManifest manifest, MediaDefinition media, bool dropMissingVariant)
    {
        // The search comes before any change, so media stays untouched when the match is missing.
        var current = FindMedia(manifest, media) ?? throw new ProgressivePlaybackException(
            ProgressivePlaybackFailureKind.InvalidSource,
            "MEDIA_STREAM_REFRESH_MEDIA_MISSING",
            retryable: false,
            "The refreshed Catalog no longer contains the selected media for this Person and role.");
        CopyPlaybackIdentity(current, media);
        // This must follow the copy, because it looks for the chosen variant in the new list. A
        // choice that is gone becomes empty, and the next refresh may then fill it from the
        // catalogue.
        if (dropMissingVariant && !media.backendStreamVariants.Exists(variant => variant.variantId == media.preferredStreamVariantId))
        {
            media.preferredStreamVariantId = "";
        }
    }

    private static MediaDefinition? FindMedia(ContentManifest manifest, MediaDefinition wanted) => manifest.persons
        .SelectMany(MediaOf)
        .FirstOrDefault(media => (media.backendMediaId, media.backendOwnerPersonId, media.backendMediaRole)
            == (wanted.backendMediaId, wanted.backendOwnerPersonId, wanted.backendMediaRole));

    private static IEnumerable<MediaDefinition> MediaOf(PersonDefinition person) =>
        [person.portal.media, person.story.media, .. person.experiences.Select(experience => experience.media)];

    private static void CopyPlaybackIdentity(MediaDefinition source, MediaDefinition target)
    {
        target.backendVariantId = source.backendVariantId;
        target.backendAssetVersion = source.backendAssetVersion;
        target.backendChecksumSha256 = source.backendChecksumSha256;
        target.backendSizeBytes = source.backendSizeBytes;
        target.backendSnapshotId = source.backendSnapshotId;
        target.backendSnapshotVersion = source.backendSnapshotVersion;
        target.backendSnapshotSha256 = source.backendSnapshotSha256;
        target.backendCatalogVersion = source.backendCatalogVersion;
        // The list is shared with the manifest's entry, not copied, so a change to it shows in
        // both.
        target.backendStreamVariants = source.backendStreamVariants;
        target.codec = source.codec;
        target.layout = source.layout;
        target.projection = source.projection;
        target.width = source.width;
        target.height = source.height;
        target.frameRate = source.frameRate;
        // A target set to Mobile4K keeps that quality; any other value gives way to the
        // catalogue's.
        if (target.preferredStreamQuality != BackendStreamQualities.Mobile4K)
        {
            target.preferredStreamQuality = source.preferredStreamQuality;
        }

        // An existing variant choice wins over the catalogue's, even if the new list lacks it;
        // only dropMissingVariant clears it.
        if (string.IsNullOrEmpty(target.preferredStreamVariantId))
        {
            target.preferredStreamVariantId = source.preferredStreamVariantId;
        }
    }
}
