/*
 * Checks which backend documents and requests are accepted, and the exact message given for each
 * refusal. Most tests start from a sound JSON document, apply a short edit string through With,
 * and hand the result to a BackendJsonDtoMapper parser, in some cases followed by
 * BackendRuntimeContractMapper. In an edit, a bare path removes the property, path=value sets it,
 * and semicolons separate several edits. AssertBreach then compares the outcome, with null meaning
 * that the document must pass.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Testing;
using static Calderun.Core.Application.Backend.BackendJsonDtoMapper;
using static Calderun.Testing.ContentDocuments;

namespace Calderun.Core.Tests.Application.Backend;

public sealed class BackendContractTests
{
    /// <summary>
    /// Ends at the equals sign on purpose: a row appends the download object it wants to test.
    /// </summary>
    private const string Download = "deliveryModes=['STREAM','DOWNLOAD']; download=";

    /// <summary>
    /// Three dollar signs are needed because the JSON itself contains double closing braces. The
    /// expiry has an offset and lies in the past, yet the unspoiled document passes, so this parser
    /// does not apply the manifest's rules on UTC and expiry. The size of 2097152 is exactly the
    /// largest accepted.
    /// </summary>
    private const string Subtitles = $$$"""
        {"contentId":"{{{SnapshotId}}}","experienceId":"experience_000001","tracks":[{"trackId":"{{{SnapshotId}}}","language":"en",
         "format":"WEBVTT","version":1,"videoUploadId":"{{{SnapshotId}}}","applicableContentVersion":1,"timelineDurationMs":1,
         "delivery":{"url":"https://m.test/a.vtt","expiresAt":"2001-01-01T08:00:00+08:00","sha256":"{{{Checksum}}}","sizeBytes":2097152}}]}
        """;

    /// <summary>
    /// Snapshot supplies properties without their braces. Of the three opening braces before it,
    /// the first is the JSON object's own and the other two open the insertion.
    /// </summary>
    private const string Image = $$"""
        {{{Snapshot}},"mediaId":"media_000004","variantId":"variant_000004","checksumSha256":"{{Checksum}}","sizeBytes":9000,
         "mimeType":"image/png","temporaryUrl":"https://m.test/a.png","expiresAtUtc":"{{Expiry}}"}
        """;

    /// <summary>
    /// Edits that turn the full image into a browse cover. It has its own size and dimensions, so
    /// sourceChecksumSha256 is what ties it to the poster in the catalogue.
    /// </summary>
    private const string Cover = $"profile='browse-512-v1'; sizeBytes=100; width=512; height=256; sourceChecksumSha256='{Checksum}'";

    /// <summary>
    /// The real clock, so expired cases use dates in 2001, and the Expiry of the sound documents
    /// has to lie in the future.
    /// </summary>
    private static readonly IBackendClock Clock = SystemBackendClock.Instance;

    /// <summary>
    /// Keys that differ only in case count as duplicates, and 2147483648 is one more than an int
    /// can hold.
    /// </summary>
    [Theory]
    [InlineData("persons/1/personId", "$.persons[1]")]
    [InlineData("persons/0/avatarMediaId=null", "$.persons[0]")]
    [InlineData("experiences/1/title/translations={'en':'a','EN':'b'}", "$.experiences[1]")]
    [InlineData("mediaAssets/4/variants/0/width=2147483648", "$.mediaAssets[4]")]
    public void A_malformed_entry_costs_only_itself(string edits, string path)
    {
        var catalog = ParseCatalog(ContentDocuments.Catalog(2).With(edits));

        Assert.Equal([$"{path}:CATALOG_ENTRY_MALFORMED"], catalog.clientRejectedEntries);
        // The catalogue starts with 12 entries over its three lists, so 11 shows that only the
        // damaged one was dropped.
        Assert.Equal(11, catalog.persons.Count + catalog.experiences.Count + catalog.mediaAssets.Count);
    }

    /// <summary>
    /// Unlike a bad entry, a fault at this level rejects the whole catalogue. The last row passes
    /// without an id, version number or checksum because its contract version is the internal one.
    /// </summary>
    [Theory]
    [InlineData("persons", "$.persons is required.")]
    [InlineData("persons=null", "$.persons must be a JSON array.")]
    [InlineData("snapshotVersion='3'", "$.snapshotVersion must be a JSON integer.")]
    [InlineData("contractVersion='1.2.0'", "Catalog contractVersion is unsupported.")]
    [InlineData("snapshotId", "catalog.snapshotId must be a UUID.")]
    [InlineData("snapshotSha256", "catalog.snapshotSha256 must be a lowercase SHA-256 value.")]
    [InlineData("snapshotId; snapshotVersion=null; snapshotSha256; contractVersion='1.1.0-internal'", null)]
    public void The_catalogues_envelope_is_all_or_nothing(string edits, string? message) =>
        AssertBreach(message, () => ParseCatalog(ContentDocuments.Catalog(1).With(edits)));

    /// <summary>
    /// The API address must be a bare origin, so even a path is refused. LOCAL_MOCK and its
    /// localmock address have to appear together: the deployment alone fails, and both pass.
    /// </summary>
    [Theory]
    [InlineData("featureFlags/streamEnabled=null", "$.featureFlags.streamEnabled must be a JSON boolean.")]
    [InlineData("profile/tenantId='a b'", "bootstrap.profile.tenantId is not a valid Identifier.")]
    [InlineData("profile/apiBaseUrl='https://a.test/api'", "Bootstrap API origin is invalid.")]
    [InlineData("profile/apiBaseUrl='http://a.test'", "Remote bootstrap origins must use HTTPS.")]
    [InlineData("profile/deployment='LOCAL_MOCK'", "LOCAL_MOCK bootstrap origin is invalid.")]
    [InlineData("profile/deployment='LOCAL_MOCK'; profile/apiBaseUrl='localmock://QORV'", null)]
    public void The_bootstrap_must_name_a_sound_deployment(string edits, string? message) =>
        AssertBreach(message, () => BackendRuntimeContractMapper.Map(ParseBootstrap(Bootstrap.With(edits))));

    /// <summary>
    /// Some messages come from the parser and others from Map, which is why both run. The download
    /// property must be present even when only streaming is declared. A +00:00 offset is refused
    /// although it means the same instant as Z. In local paths a .. segment fails, while a single
    /// dot or a name starting with a dot passes.
    /// </summary>
    [Theory]
    [InlineData("download", "$.manifest.download is required.")]
    [InlineData("deliveryModes=['stream']", "Backend delivery-mode enum is invalid.")]
    [InlineData("deliveryModes=['STREAM','STREAM']", "Playback delivery modes must be unique.")]
    [InlineData("download={}", "The selected playback source must match a declared delivery mode.")]
    [InlineData("sizeBytes=0", "Playback manifest identity is invalid.")]
    [InlineData("stream/temporaryUrl='https://u:p@m.test/a'", "manifest.stream.temporaryUrl must be a credential-free HTTPS URL.")]
    [InlineData("stream/seekable", "STREAM requires seekable HTTPS Range MP4 transport.")]
    [InlineData("stream/expiresAtUtc='2100-01-01T00:00:00+00:00'", "manifest.stream.expiresAtUtc must be an ISO 8601 UTC Z timestamp.")]
    [InlineData("stream/expiresAtUtc='2001-01-01T00:00:00.5Z'", "manifest.stream.expiresAtUtc must not be expired.")]
    [InlineData("urlExpiresAtUtc='2099-01-01T00:00:00Z'", "Manifest and STREAM URL expiry differ.")]
    [InlineData("streamQuality", "STREAM quality fields are inconsistent.")]
    [InlineData("mediaRole='AVATAR'; mimeType='image/png'", "Auxiliary image playback identity is invalid.")]
    [InlineData("projection='FISHEYE'", "manifest.projection is unsupported.")]
    [InlineData(Download + "{'localRelativePath':'a/../b.mp4'}", "DOWNLOAD localRelativePath is not portable.")]
    [InlineData(Download + "{'temporaryUrl':'https://m.test/a'}", "A temporary DOWNLOAD URL and expiry must appear together.")]
    [InlineData(Download + "{'localRelativePath':'.hidden/./a.mp4','headUrl':null}", null)]
    public void A_manifest_must_describe_something_safe_to_fetch(string edits, string? message) => AssertBreach(
        message, () => BackendRuntimeContractMapper.Map(ParsePlaybackManifest($$"""{"manifest":{{Manifest.With(edits)}}}"""), Clock));

    /// <summary>
    /// The manifest may leave out its playbackSessionId, but the media, quality and snapshot it
    /// names must equal those of the session around it.
    /// </summary>
    [Theory]
    [InlineData("manifest/playbackSessionId", null)]
    [InlineData("manifest/mediaId='media_000002'", "Playback session and manifest media IDs differ.")]
    [InlineData("requestedStreamQuality", "Playback session and manifest STREAM qualities differ.")]
    [InlineData("manifest/snapshotVersion=4", "playbackSession.manifest does not match the selected Catalog snapshot.")]
    [InlineData("entitlement/reasonCode=' '", "Playback entitlement is incomplete.")]
    public void A_session_must_agree_with_its_manifest(string edit, string? message) =>
        AssertBreach(message, () => BackendRuntimeContractMapper.Map(ParsePlaybackSession(Session.With($"playbackSession/{edit}")), Clock));

    /// <summary>
    /// Here one bad track rejects the whole document, whereas a catalogue drops a bad entry and
    /// goes on. Format is compared with its case, and a leading space is enough to spoil an id.
    /// </summary>
    [Theory]
    [InlineData("language='zh-Hans'", null)]
    [InlineData("format='webvtt'", "$.tracks[0] has invalid subtitle track metadata.")]
    [InlineData($"trackId=' {SnapshotId}'", "$.tracks[0].trackId must be a canonical UUID.")]
    [InlineData("delivery/sizeBytes=2097153", "$.tracks[0].delivery is invalid.")]
    [InlineData("delivery/url='http://m.test/a.vtt'", "$.tracks[0].delivery is invalid.")]
    public void One_bad_subtitle_track_fails_the_document(string edit, string? message) =>
        AssertBreach(message, () => ParseExperienceSubtitles(Subtitles.With($"tracks/0/{edit}")));

    /// <summary>
    /// Asking for a cover still allows the full image, as the second row shows, but a cover that
    /// was not asked for is refused.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("", true, null)]
    [InlineData(Cover, true, null)]
    [InlineData(Cover, false, "Browse cover differs from its Catalog source.")]
    [InlineData(Cover + "; sourceChecksumSha256='other'", true, "Browse cover differs from its Catalog source.")]
    [InlineData("sizeBytes=1", false, "Image delivery differs from its Catalog identity.")]
    [InlineData("expiresAtUtc='2001-01-01T00:00:00Z'", false, "Image delivery reference is invalid.")]
    [InlineData("catalogVersion='V3'", false, "$ does not match the selected Catalog snapshot.")]
    public void A_delivered_image_must_be_the_catalogues_or_its_cover(string edits, bool browseCover, string? message)
    {
        // Checksum and snapshot id are in upper case here and not in the delivery, so the passing
        // rows prove that their case is ignored. The catalogue version is stricter: V3 does not
        // match v3.
        var poster = new AuxiliaryImageDefinition
        {
            backendMediaId = "media_000004",
            backendVariantId = "variant_000004",
            backendMediaRole = "EXPERIENCE_POSTER",
            backendChecksumSha256 = Checksum.ToUpperInvariant(),
            backendSizeBytes = 9000,
            backendSnapshotId = SnapshotId.ToUpperInvariant(),
            backendSnapshotVersion = 3,
            backendCatalogVersion = "v3",
            mimeType = "image/png",
            width = 1024,
            height = 512,
        };

        AssertBreach(message, () => ParseImageDelivery(Image.With(edits), poster, browseCover, Clock));
    }

    [Fact]
    public void No_unsafe_path_query_or_credential_becomes_a_request()
    {
        // Each path breaks the form in its own way, among them a wrong version, a leading slash,
        // an empty segment, an embedded query or fragment, an escape, a backslash and dot
        // segments.
        string[] paths = ["v2/a", "/v1/a", "v1", "v1//a", "v1/a?b", "v1/%2e", "v1/a\\b", "v1/../a", "v1/a/.", "v1/a#b"];
        Assert.All(paths, path => Assert.Throws<ArgumentException>(() => new BackendTransportRequest("get", BackendHttpMethod.Get, path)));

        // In turn: a dot in a key, a control character in a value, and a value of 257 characters.
        Dictionary<string, string>[] queries = [new() { ["a.b"] = "c" }, new() { ["a"] = "b\tc" }, new() { ["a"] = new string('b', 257) }];
        Assert.All(
            queries, query => Assert.Throws<ArgumentException>(() => new BackendTransportRequest("get", default, "v1/.a", query: query)));

        var token = AccountCredentialForm.AccessTokenPrefix.PadRight(51, 'a');
        // The same token is refused here and accepted below, so the operation it is sent with
        // decides, not the token's form.
        Assert.Throws<ArgumentException>(
            () => new BackendTransportRequest("getCatalog", default, "v1/catalog", playbackAccessToken: token));
        var manifest = new BackendTransportRequest(
            "getPlaybackManifest", default, "v1/playback-sessions/s/manifest", playbackAccessToken: token);
        Assert.Equal(token, manifest.PlaybackAccessToken);
    }

    /// <summary>
    /// IsType demands exactly BackendContractException, so any other exception fails the test even
    /// if its message matches. When nothing is thrown the actual value is null, which equals only a
    /// null expectation.
    /// </summary>
    private static void AssertBreach(string? message, Func<object> read) =>
        Assert.Equal(message, Record.Exception(read) is { } failure ? Assert.IsType<BackendContractException>(failure).Message : null);
}
