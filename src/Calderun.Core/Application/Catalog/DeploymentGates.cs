/*
 * Holds the acceptance checks for a bootstrap and a catalogue, each written as a series of Require
 * calls in which the first broken rule ends the check. The bootstrap gate has two opposite modes:
 * without an active catalogue, streams must be off, and with one, a chosen set must be on. The
 * catalogue then passes one of two gates, which either tie it to the bootstrap's snapshot or
 * compare it with the constants kept here.
 */
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Core.Application.Catalog;

/// <summary>The fixed checks that each profile's bootstrap and catalogue must pass before they are used.</summary>
public static class DeploymentGates
{
    public const string ExpectedCatalogVersion = "phase_0_5a_2_three_person_production_v1";

    /// <summary>
    /// Row by row this runs parallel to ExpectedPersonIds: the second row belongs to person_000003.
    /// The order within a row counts, and its first entry is also the expected spotlight. A new
    /// person needs a change in both lists and in the counts of the production gate.
    /// </summary>
    private static readonly string[][] ExpectedExperienceIds =
    [
        ["experience_000002"],
        ["experience_000003", "experience_000004", "experience_000005"],
        ["experience_000006", "experience_000007"],
    ];

    public static IReadOnlyList<string> ExpectedPersonIds { get; } = ["person_000002", "person_000003", "person_000004"];

    public static void ValidateBootstrapGate(BackendBootstrap? bootstrap, bool requireActiveCatalog)
    {
        Require(
            bootstrap is { contractVersion: BackendContentContract.ContractVersion, featureFlags: not null },
            "Bootstrap profile failed verification.");
        var flags = bootstrap.featureFlags;
        // Without an active catalogue, neither catalogReady nor the snapshot identity is looked
        // at.
        if (!requireActiveCatalog)
        {
            Require(flags.downloadEnabled && !EnablesAnyStream(flags), "B0.3B requires every STREAM gate to remain disabled.");
            return;
        }

        Require(bootstrap.catalogReady, "REAL_STAGING Bootstrap did not publish an active Catalog.");
        BackendSnapshotIdentityValidator.ValidateRequired(
            bootstrap.snapshotId,
            bootstrap.snapshotVersion,
            bootstrap.catalogVersion,
            bootstrap.snapshotSha256,
            "bootstrap",
            shaRequired: true);
        // The second group must be off, so enabling flat video, Auth0 or payment on the server
        // makes this gate fail.
        Require(
            flags is { streamEnabled: true, vr180StreamEnabled: true, presencePortalStreamEnabled: true }
                and { flatVideoStreamEnabled: false, auth0Enabled: false, paymentEnabled: false },
            "REAL_STAGING STREAM feature flags failed verification.");
    }

    /// <summary>The catalogue must be the very snapshot that the bootstrap published.</summary>
    public static void ValidateRealStagingCatalogGate(BackendBootstrap? bootstrap, BackendCatalogDto? catalog)
    {
        Require(
            bootstrap is not null && catalog?.contractVersion == BackendContentContract.ContractVersion,
            "REAL_STAGING Catalog contract is invalid.");
        BackendSnapshotIdentityValidator.ValidateRequired(
            catalog.snapshotId, catalog.snapshotVersion, catalog.catalogVersion, catalog.snapshotSha256, "catalog", shaRequired: true);
        // Both sides have passed ValidateRequired by now, so two absent identities cannot count as
        // a match.
        BackendSnapshotIdentityValidator.RequireDocumentMatch(
            bootstrap.snapshotId, bootstrap.snapshotVersion, bootstrap.catalogVersion, bootstrap.snapshotSha256,
            catalog.snapshotId, catalog.snapshotVersion, catalog.catalogVersion, catalog.snapshotSha256,
            "catalog");
    }

    /// <summary>The integration back end must serve its frozen catalogue, with a local file for each of its media.</summary>
    public static void ValidateProductionCatalogGate(BackendCatalogDto? catalog, LocalMediaBindingSet bindings)
    {
        // The counts come first because Zip below stops at the shorter list and would pass over
        // surplus persons in silence.
        Require(
            catalog is { catalogVersion: ExpectedCatalogVersion, persons.Count: 3, experiences.Count: 6, mediaAssets.Count: 18 },
            "The Production Catalog identity or cardinality is unexpected.");
        Require(
            catalog.persons.Select(person => person.personId).SequenceEqual(ExpectedPersonIds), "Production Person order is unexpected.");
        foreach (var (person, expected) in catalog.persons.Zip(ExpectedExperienceIds))
        {
            Require(
                person.experienceIds.SequenceEqual(expected) && person.spotlightExperienceId == expected[0],
                "Production Spotlight or Experience order is unexpected.");
        }

        // Both sides are compared as sets, so the order of the bindings is free, but a missing or
        // an extra media ID fails.
        var boundIds = bindings.bindings.Select(binding => binding?.mediaId ?? "");
        Require(
            catalog.mediaAssets.Select(asset => asset.mediaId).ToHashSet().SetEquals(boundIds),
            "Production media identities differ from local bindings.");
    }

    private static bool EnablesAnyStream(BackendFeatureFlags flags) =>
        flags.streamEnabled || flags.vr180StreamEnabled || flags.presencePortalStreamEnabled
        || flags.stereoPortalStreamEnabled || flags.flatVideoStreamEnabled || flags.immersiveStreamingPermissionEnabled;
}
