/*
 * Supplies the bootstrap, catalogue, person, experience and manifest that
 * LocalMockQorvBackendClient answers with. The documents refer to each other by id: the person
 * names the experience and its own media, the experience names its video and poster, and the
 * catalogue holds an asset for each of these media ids. The three public ids come from the client
 * through the static using, the others are constants here, and both sides must change together.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using static Calderun.Core.Application.Backend.Offline.LocalMockQorvBackendClient;

namespace Calderun.Core.Application.Backend.Offline;

/// <summary>The offline client's fixed documents, built anew for each answer so that callers may change them.</summary>
internal static class LocalMockContent
{
    private const string AssetVersion = "local-mock-1";
    private const string AvatarMediaId = "media_900001";
    private const string PresenceMediaId = "media_900002";
    private const string PosterMediaId = "media_900003";
    /// <summary>
    /// Shared by the catalogue's experience video and by Manifest, so that the manifest names a
    /// variant that the catalogue contains.
    /// </summary>
    private const string ExperienceVariantId = "variant_900004";

    /// <summary>
    /// A SHA-256 checksum in hexadecimal has 64 digits, so this has the right shape without being
    /// computed from any content.
    /// </summary>
    private static readonly string VideoChecksum = new('b', 64);

    /// <summary>
    /// The origin is the one that BackendRuntimeContractMapper demands of LocalMock. Download is
    /// the only flag switched on here, in line with a manifest that has just a download source.
    /// </summary>
    public static BackendBootstrap Bootstrap() => new()
    {
        contractVersion = BackendContentContract.ContractVersion,
        profile = new BackendProductProfile
        {
            deployment = BackendDeployment.LocalMock,
            apiBaseUrl = "localmock://qorv",
            productId = "qorv-local-mock",
            tenantId = "qorv-local-mock",
            contractVersion = BackendContentContract.ContractVersion,
        },
        featureFlags = new BackendFeatureFlags { downloadEnabled = true },
    };

    /// <summary>
    /// Person and Experience are built again here, so the catalogue's entries are equal in content
    /// to the single answers but are separate objects. A new media id in either of them needs an
    /// asset in this list.
    /// </summary>
    public static BackendCatalogDto Catalog() => new()
    {
        catalogVersion = "local_mock_catalog_v1",
        persons = [Person()],
        experiences = [Experience()],
        mediaAssets =
        [
            Asset(AvatarMediaId, BackendMediaRoles.Avatar, Image("variant_900001")),
            Asset(PresenceMediaId, BackendMediaRoles.PresencePortal, Video("variant_900002")),
            Asset(PosterMediaId, BackendMediaRoles.ExperiencePoster, Image("variant_900003")),
            Asset(ExperienceMediaId, BackendMediaRoles.ExperienceVideo, Video(ExperienceVariantId)),
        ],
    };

    public static BackendPersonDto Person() => new()
    {
        personId = PersonId,
        nativeDisplayName = "Local Person",
        username = "local_person",
        biography = Text("本地人物。", "Local person."),
        region = Text("本地", "Local"),
        professionTagline = Text("开发测试", "Development Test"),
        avatarMediaId = AvatarMediaId,
        presenceMediaId = PresenceMediaId,
        spotlightExperienceId = ExperienceId,
        experienceIds = [ExperienceId],
    };

    /// <summary>
    /// The duration of 60,000 ms is one minute and agrees with the one that Video gives the
    /// catalogue's variant.
    /// </summary>
    public static BackendExperienceDto Experience() => new()
    {
        experienceId = ExperienceId,
        personId = PersonId,
        mediaId = ExperienceMediaId,
        posterMediaId = PosterMediaId,
        title = Text("本地体验", "Local Experience"),
        description = Text("确定性的本地测试体验。", "Deterministic local test Experience."),
        durationMs = 60_000,
        accessType = ExperienceAccessTypes.Free,
        publicationState = ExperiencePublicationStates.Published,
    };

    /// <summary>
    /// Asset version, checksum, size and variant id repeat what the catalogue says of the
    /// experience video, so a change to one side must be made on the other as well.
    /// </summary>
    public static PlaybackManifest Manifest() => new()
    {
        mediaId = ExperienceMediaId,
        variantId = ExperienceVariantId,
        assetVersion = AssetVersion,
        checksumSha256 = VideoChecksum,
        sizeBytes = 1,
        contentType = RemoteMediaContentType.Vr180,
        deliveryModes = [DeliveryMode.Download],
        deliveryMode = DeliveryMode.Download,
        download = new DownloadPlaybackSource { localRelativePath = "local-mock/experience.mp4", supportsRangeRequests = true },
    };

    /// <summary>
    /// The translations initializer adds to the dictionary that the DTO already has; it does not
    /// assign a new one. Chinese is the default text, and English is reached only through the
    /// "en-US" entry.
    /// </summary>
    private static BackendLocalizedContentDto Text(string chinese, string english) =>
        new() { defaultLanguage = "zh-CN", defaultText = chinese, translations = { ["en-US"] = english } };

    /// <summary>
    /// Writes the shared fields into the variant that it receives, so each call needs a fresh one,
    /// as Image and Video supply. The media kind is derived from the role, which keeps the two in
    /// agreement.
    /// </summary>
    private static BackendMediaAssetDto Asset(string mediaId, string role, BackendMediaVariantDto variant)
    {
        (variant.assetVersion, variant.sizeBytes, variant.deliveryModes) = (AssetVersion, 1, [DeliveryModeNames.Download]);
        var kind = BackendMediaRoles.KindOf(role);
        return new() { mediaId = mediaId, ownerPersonId = PersonId, mediaRole = role, mediaKind = kind, variants = [variant] };
    }

    private static BackendMediaVariantDto Image(string variantId) =>
        new() { variantId = variantId, checksumSha256 = new string('a', 64), mimeType = "image/png", codec = "png", width = 1, height = 1 };

    /// <summary>
    /// The layout is side by side, so the frame of 2 by 1 pixels leaves one pixel for each eye.
    /// </summary>
    private static BackendMediaVariantDto Video(string variantId) => new()
    {
        variantId = variantId,
        checksumSha256 = VideoChecksum,
        mimeType = BackendVideoFormats.MimeType,
        codec = "h265",
        width = 2,
        height = 1,
        frameRate = 30,
        durationMs = 60_000,
        projection = BackendVideoFormats.Vr180Projection,
        stereoLayout = MediaLayouts.SbsLeftRight,
        audio = new BackendMediaAudioDto(),
    };
}
