/*
 * Checks catalogue validation, the bootstrap gate of two profiles, the offline client, and the
 * copying of a video's current identity onto one that is already held. The validator and gate
 * tests begin with a sound document and apply a text edit, so the outcome can be traced to that
 * edit. The offline test follows the whole chain: bootstrap gate, catalogue, validator, then the
 * operation gate that checks the client's answers against that catalogue. The last test uses
 * hand-built media objects and no documents.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Backend.Offline;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Catalog.Validation;
using Calderun.Core.Application.Playback;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Testing;

namespace Calderun.Core.Tests.Application.Catalog;

public sealed class CatalogRulesTests
{
    /// <summary>
    /// The place named is not always the field edited: a wrong displayOrder on an experience is
    /// reported at the person's experienceIds entry, because the two orders must mirror each other.
    /// A repeated variant ID is reported at its second occurrence.
    /// </summary>
    [Theory]
    [InlineData("persons/0/username='ada_'", "persons[0].username: Username must be lowercase and must not contain @.")]
    [InlineData("persons/0/region/defaultLanguage='en--US'", "persons[0].region.defaultLanguage: A BCP 47 language tag is required.")]
    [InlineData("persons/0/avatarMediaId='media_000007'", "persons[0].avatarMediaId: Referenced MediaAsset belongs to another Person.")]
    [InlineData("experiences/0/displayOrder=1", "persons[0].experienceIds[0]: Experience.displayOrder must mirror")]
    [InlineData("experiences/1/currencyCode='CNY'", "experiences[1]: FREE content must not contain price fields.")]
    [InlineData("mediaAssets/1/variants/0/variantId='variant_000001'", "mediaAssets[1].variants[0].variantId: Variant ID must be globally")]
    [InlineData("mediaAssets/2/variants/0/frameRate=30", "mediaAssets[2].variants[0]: IMAGE variants must not contain video-only fields.")]
    [InlineData("mediaAssets/0/variants/0/deliveryModes=['DOWNLOAD']", "mediaAssets[0].variants[0].streamQuality: STREAM quality")]
    public void The_validator_names_the_one_breach_and_its_place(string edits, string issue)
    {
        var issues = BackendCatalogValidator.Validate(BackendJsonDtoMapper.ParseCatalog(ContentDocuments.Catalog(2).With(edits)));

        // Exactly one issue may appear, so a breach must not set off follow-on reports. Only the
        // beginning of the text is compared, which lets the rows shorten long messages.
        Assert.StartsWith($"Error: {issue}", Assert.Single(issues).ToString());
    }

    /// <summary>
    /// The real profile tolerates the stereo portal stream but not payment. The other one refuses
    /// the unedited bootstrap because of its stream flags, and accepts payment once the flags are
    /// replaced by a set without any stream flag.
    /// </summary>
    [Theory]
    [InlineData("featureFlags/stereoPortalStreamEnabled=true", true, null)]
    [InlineData("featureFlags/paymentEnabled=true", true, "REAL_STAGING STREAM feature flags failed verification.")]
    [InlineData("catalogReady=false", true, "REAL_STAGING Bootstrap did not publish an active Catalog.")]
    [InlineData("contractVersion='1.1.0-internal'", true, "Bootstrap profile failed verification.")]
    [InlineData("", false, "B0.3B requires every STREAM gate to remain disabled.")]
    [InlineData("featureFlags={'downloadEnabled':true,'paymentEnabled':true}", false, null)]
    public void Each_profile_demands_its_own_flags(string edits, bool realProfile, string? message)
    {
        var bootstrap = BackendRuntimeContractMapper.Map(BackendJsonDtoMapper.ParseBootstrap(ContentDocuments.Bootstrap.With(edits)));

        // A null message in a row means that the gate lets the bootstrap pass.
        Assert.Equal(message, Record.Exception(() => DeploymentGates.ValidateBootstrapGate(bootstrap, realProfile))?.Message);
    }

    [Fact]
    public async Task The_offline_client_serves_a_valid_catalogue_grants_downloads_and_refuses_streams()
    {
        using var client = new LocalMockQorvBackendClient();
        // Passing false selects the profile that requires every stream flag to be off, which the
        // offline bootstrap meets.
        DeploymentGates.ValidateBootstrapGate(await client.GetBootstrapAsync(default), requireActiveCatalog: false);
        var catalog = await client.GetCatalogAsync(default);

        Assert.Empty(BackendCatalogValidator.Validate(catalog));
        await FrozenOperationGate.RunAsync(client, catalog, default);
        // The 422 is the refused stream. The gate has finished without an exception by then, so it
        // expects that refusal as part of a correct run.
        Assert.Equal([200, 200, 200, 200, 200, 200, 422], client.RequestEvidence.Select(evidence => evidence.StatusCode));
        // A session that was never issued is a backend failure and not an empty manifest.
        await Assert.ThrowsAsync<QorvBackendException>(() => client.GetPlaybackManifestAsync("never_issued", default));

        // Changes the caller's catalogue only. The breach is found because the person the client
        // returns does not follow that change.
        catalog.persons[0].username = "someone_else";
        var breach = await Assert.ThrowsAsync<BackendContractException>(() => FrozenOperationGate.RunAsync(client, catalog, default));
        Assert.Equal("getPerson differs from the Catalog snapshot.", breach.Message);
    }

    [Fact]
    public void A_refreshed_video_keeps_its_wish_for_4k_but_not_for_a_variant_that_is_gone()
    {
        // The current video has moved on to snapshot 4 and lists no variants, so the "old" variant
        // of the held video no longer exists.
        var current = new MediaDefinition { backendMediaId = "media_000001", backendSnapshotVersion = 4, preferredStreamQuality = "AUTO" };
        var manifest = new ContentManifest { persons = [new() { experiences = [new() { media = current }] }] };
        var held =
            new MediaDefinition { backendMediaId = "media_000001", preferredStreamQuality = "MOBILE_4K", preferredStreamVariantId = "old" };

        PlaybackIdentity.CopyCurrentPlaybackIdentity(manifest, held, dropMissingVariant: true);
        // The snapshot comes from the manifest and the quality wish stays with the held video. The
        // variant ID is cleared because dropMissingVariant was set.
        Assert.Equal((4, "MOBILE_4K", ""), (held.backendSnapshotVersion, held.preferredStreamQuality, held.preferredStreamVariantId));

        // The media ID still matches, but an owner that the current video does not have makes the
        // lookup fail as if the media were missing.
        held.backendOwnerPersonId = "person_000002";
        var failure = Assert.Throws<ProgressivePlaybackException>(
            () => PlaybackIdentity.CopyCurrentPlaybackIdentity(manifest, held, false));
        Assert.Equal("MEDIA_STREAM_REFRESH_MEDIA_MISSING", failure.Code);
    }
}
