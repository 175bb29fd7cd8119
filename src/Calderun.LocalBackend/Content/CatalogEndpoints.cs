/*
 * Answers the read-only catalogue requests, each with a document stamped with the snapshot it was
 * made from. A client learns the current snapshot's id from the bootstrap or the catalogue, then
 * names it when it asks for discovery times, the like order or the portal exclusions. Those three
 * look up the named snapshot, so they match the catalogue the client holds even after a newer one
 * is published. The catalogue itself is served from bytes kept for each snapshot, while the other
 * documents are built for each request.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;

namespace Calderun.LocalBackend.Content;

/// <summary>The bootstrap, the catalogue, its details and its three side documents.</summary>
internal static class CatalogEndpoints
{
    private const string ContractVersion = "1.2.0-internal";

    // Each snapshot's catalogue in both views, written once: made anew for each request, the longest document let a flood of
    // requests for it keep every core busy.
    private static readonly ConditionalWeakTable<Snapshot, byte[][]> Written = [];

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/bootstrap", Bootstrap);
        routes.MapGet("/catalog", Catalog);
        routes.MapGet("/catalog/discovery-metadata", DiscoveryMetadata);
        routes.MapGet("/catalog/person-like-order", PersonLikeOrder);
        routes.MapGet("/catalog/portal-exclusions", PortalExclusions);
        routes.MapGet("/persons/{id}", (string id, CatalogPublisher catalog) =>
            catalog.Current.Stamped(new { person = CatalogDocuments.Person(catalog.Current.Library.GetPerson(id)) }));
        routes.MapGet("/experiences/{id}", (string id, CatalogPublisher catalog) =>
            catalog.Current.Stamped(new { experience = CatalogDocuments.Experience(catalog.Current.Library.GetPublishedFilm(id)) }));
    }

    /// <summary>
    /// The stamp comes from the current snapshot, whose id the client can pass on as the snapshotId
    /// of the side documents. Everything else here is fixed and does not depend on the library.
    /// </summary>
    private static JsonObject Bootstrap(CatalogPublisher catalog) => catalog.Current.Stamped(new
    {
        ContractVersion,
        profile = new
        {
            deployment = "OVERSEAS",
            apiBaseUrl = $"https://{BackendHosts.Content}",
            productId = "calderun",
            tenantId = "local",
            ContractVersion,
        },
        featureFlags = new
        {
            downloadEnabled = true,
            streamEnabled = true,
            vr180StreamEnabled = true,
            presencePortalStreamEnabled = true,
            stereoPortalStreamEnabled = true,
            flatVideoStreamEnabled = false,
            immersiveStreamingPermissionEnabled = true,
            auth0Enabled = false,
            paymentEnabled = false,
        },
        catalogReady = true,
    });

    private static IResult Catalog(string? view, CatalogPublisher catalog, IOptions<JsonOptions> json)
    {
        // The match is exact: "Mobile" or an empty view is refused as well. Past this check only
        // two cases remain, which the index into the written pair relies on.
        if (view is not (null or "mobile"))
        {
            throw new ApiException(400, "INVALID_REQUEST", "There is no such view.");
        }

        // The first request for a snapshot writes both views, the plain one at index 0 and the
        // mobile one at 1. The table finds its keys by reference, so each published snapshot has
        // its own entry, and the bytes live no longer than the snapshot does.
        var written = Written.GetValue(catalog.Current, snapshot => [Write(snapshot, false, json.Value), Write(snapshot, true, json.Value)]);
        return Results.Bytes(written[view is null ? 0 : 1], "application/json; charset=utf-8");
    }

    /// <summary>
    /// Results.Bytes bypasses the framework's own JSON writing, so the application's configured
    /// options have to be passed in here.
    /// </summary>
    private static byte[] Write(Snapshot snapshot, bool mobile, JsonOptions json) =>
        JsonSerializer.SerializeToUtf8Bytes(CatalogDocument(snapshot, mobile), json.SerializerOptions);

    /// <summary>The catalogue of a snapshot; the mobile view is the longest document that the content API serves.</summary>
    public static JsonObject CatalogDocument(Snapshot snapshot, bool mobile) => snapshot.Stamped(new
    {
        ContractVersion,
        persons = snapshot.Library.Persons.Select(CatalogDocuments.Person),
        experiences = snapshot.Library.PublishedFilms.Select(CatalogDocuments.Experience),
        mediaAssets = snapshot.Library.PublishedMedia.Select(media => CatalogDocuments.Media(media, mobile)),
    });

    private static JsonObject DiscoveryMetadata(Guid snapshotId, CatalogPublisher catalog, TimeProvider clock)
    {
        // An unknown id ends in a 409 that tells the client to load the catalogue again. The id is
        // not nullable here, so a request without it fails at binding and does not fall back to
        // the current snapshot.
        var snapshot = catalog.Get(snapshotId);
        return snapshot.Stamped(new
        {
            metadataVersion = "1.0",
            generatedAt = clock.GetUtcNow(),
            persons = snapshot.Library.Persons.Select(DiscoveryTimes),
        });
    }

    // The client counts these three keys, so an unknown time is written as an empty text instead of being left out.
    private static object DiscoveryTimes(Person person)
    {
        // Max passes over unknown times and gives null when there are no published films. The
        // update time is the later of the two: a person published at 10 with a newest film at 20
        // gets 20, and without films 10.
        var latestFilm = person.PublishedFilms.Max(film => film.Entry.PublishedAt);
        return new
        {
            personId = person.Id,
            personFirstPublishedAt = (object?)person.Entry.PublishedAt ?? "",
            latestContentFirstPublishedAt = (object?)latestFilm ?? "",
            discoveryUpdatedAt = (object?)new[] { person.Entry.PublishedAt, latestFilm }.Max() ?? "",
        };
    }

    private static JsonObject PersonLikeOrder(Guid snapshotId, CatalogPublisher catalog, AccountStore store)
    {
        var snapshot = catalog.Get(snapshotId);
        // Likes are the library's own number plus one for each account that likes the person: 5
        // and two accounts make 7. The sort is stable, so equal counts keep the library's order.
        // Accounts are read live, so the order can change while the snapshot stays the same.
        // ToList finishes the count inside the store's read; a lazy query would run later, during
        // serialisation.
        var ranked = store.Read(data => snapshot.Library.Persons
            .OrderByDescending(person => person.Entry.Likes + data.Accounts.Count(account => account.LikedPersons.ContainsKey(person.Id)))
            .Select(person => person.Id)
            .ToList());
        return snapshot.Stamped(new { orderedPersonIds = ranked });
    }

    private static JsonObject PortalExclusions(Guid snapshotId, CatalogPublisher catalog, TimeProvider clock)
    {
        var snapshot = catalog.Get(snapshotId);
        // The exclusions are those of the named snapshot; only generatedAt is the time of the
        // request.
        return snapshot.Stamped(new
        {
            policyVersion = "1.0",
            generatedAt = clock.GetUtcNow(),
            excludedPersonIds = snapshot.Library.Persons
                .Where(person => person.Entry.ExcludedFromPortalViewing)
                .Select(person => person.Id),
            excludedExperienceIds = snapshot.Library.PublishedFilms
                .Where(film => film.Entry.ExcludedFromPortalViewing)
                .Select(film => film.Id),
        });
    }
}
