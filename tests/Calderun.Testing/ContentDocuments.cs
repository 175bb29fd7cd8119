/*
 * Builds the JSON answers of the content API as strings: three constants for bootstrap, playback
 * manifest and playback session, and a catalog generated for a given number of persons. The
 * constants and the catalog splice in the same snapshot fragment, so unedited documents agree on
 * the snapshot they describe. The catalog's records refer to one another only through numbers
 * computed from the person's number, so the builders of persons, experiences and assets must keep
 * the same arithmetic. A test passes a document through the edit method to change or remove single
 * values, and gets a new string back.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Calderun.Testing;

/// <summary>Valid documents of the content API, written by hand, for a test to break in one place with <see cref="With"/>.</summary>
public static class ContentDocuments
{
    public const string SnapshotId = "6f9619ff-8b86-d011-b42d-00c04fc964ff";
    public const string Expiry = "2100-01-01T00:00:00Z";
    public const string Checksum = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Bare members without enclosing braces, to be spliced into an object among others.
    /// </summary>
    public const string Snapshot = $"\"snapshotId\":\"{SnapshotId}\",\"snapshotVersion\":3,\"catalogVersion\":\"v3\"";

    public const string Bootstrap = $$$"""
        {"contractVersion":"1.2.0-internal","catalogReady":true,{{{Snapshot}}},"snapshotSha256":"{{{Checksum}}}",
         "profile":{"deployment":"OVERSEAS","apiBaseUrl":"https://content.calderun.test","productId":"p","tenantId":"t",
                    "contractVersion":"1.2.0-internal"},
         "featureFlags":{"downloadEnabled":true,"streamEnabled":true,"vr180StreamEnabled":true,"presencePortalStreamEnabled":true}}
        """;

    /// <summary>
    /// Its media id, variant id and asset version are those that Catalog gives the video of person
    /// 1.
    /// </summary>
    public const string Manifest = $$$"""
        {"playbackSessionId":"s1",{{{Snapshot}}},"mediaId":"media_000001","variantId":"variant_000001","assetVersion":"a1",
         "checksumSha256":"{{{Checksum}}}","sizeBytes":1000,"etag":"e1","contentType":"VR180","mediaRole":"EXPERIENCE_VIDEO",
         "requestedStreamQuality":"AUTO","selectedStreamQuality":"HIGH","streamQuality":"HIGH","deliveryModes":["STREAM"],"download":null,
         "stream":{"temporaryUrl":"https://media.calderun.test/a.mp4?s=1","protocol":"HTTPS_RANGE_MP4","supportsRangeRequests":true,
                   "seekable":true,"expiresAtUtc":"{{{Expiry}}}"}}
        """;

    /// <summary>
    /// Carries the whole manifest, so the snapshot members and the expiry occur twice; an edit to
    /// playbackSession/snapshotId leaves playbackSession/manifest/snapshotId as it was.
    /// </summary>
    public const string Session = $$$"""
        {"playbackSession":{"sessionId":"s1","mediaId":"media_000001","selectedDeliveryMode":"STREAM","requestedStreamQuality":"AUTO",
         "selectedStreamQuality":"HIGH","expiresAtUtc":"{{{Expiry}}}",{{{Snapshot}}},"entitlement":{"reasonCode":"FREE"},
         "manifest":{{{Manifest}}}}}
        """;

    /// <summary>Person n has experience n and, in this order, a video, a portal, an avatar and a poster: media 4n-3 to 4n.</summary>
    public static string Catalog(int persons)
    {
        // Zero persons give three empty arrays; a negative count throws.
        string Each(Func<int, string> entry) => string.Join(',', Enumerable.Range(1, persons).Select(entry));
        return $$"""
            {"contractVersion":"1.2.0-internal",{{Snapshot}},"snapshotSha256":"{{Checksum}}",
            "persons":[{{Each(Person)}}],"experiences":[{{Each(Experience)}}],"mediaAssets":[{{Each(Assets)}}]}
            """;
    }

    /// <summary>Applies edits such as <c>persons/0/username='x'; snapshotId</c>; a path without a value is removed.</summary>
    public static string With(this string document, string edits)
    {
        var root = JsonNode.Parse(document)!;
        // Edits apply in order, each to the result of those before. A value may contain "=", since
        // only the first one splits, but not "; ".
        foreach (var edit in edits.Split("; ", StringSplitOptions.RemoveEmptyEntries).Select(edit => edit.Split('=', 2)))
        {
            var steps = edit[0].Split('/');
            // Walks all steps but the last: persons/0/username ends at the first person. A numeric
            // step is an array index here, whereas the last step is always a property name, so a
            // whole array element cannot be replaced or removed.
            var parent = steps[..^1].Aggregate(root, (node, step) => (int.TryParse(step, out var index) ? node[index] : node[step])!);
            if (edit is [_, var value])
            {
                // Apostrophes stand for JSON quotes, so a value cannot contain one itself. The
                // value null keeps the property and sets it to null, unlike removal.
                parent[steps[^1]] = JsonNode.Parse(value.Replace('\'', '"'));
            }
            else
            {
                // Removing a name that is absent changes nothing and raises no error.
                parent.AsObject().Remove(steps[^1]);
            }
        }

        return root.ToJsonString();
    }

    /// <summary>
    /// The result includes its quotes, so templates insert it bare: media 5 gives "media_000005".
    /// </summary>
    private static string Id(string kind, int number) => string.Create(CultureInfo.InvariantCulture, $"\"{kind}_{number:000000}\"");

    /// <summary>
    /// The text goes in unescaped, so it must hold no quote or backslash.
    /// </summary>
    private static string Text(string text) =>
        $$$"""{"defaultLanguage":"en","defaultText":"{{{text}}}","translations":{"zh-Hans":"关于 {{{text}}}"}}""";

    private static string Person(int n) => $$"""
        {"personId":{{Id("person", n)}},"nativeDisplayName":"Person {{n}}","username":"person_{{n}}","biography":{{Text($"Life {n}")}},
        "region":{{Text("Harbour")}},"presenceMediaId":{{Id("media", (4 * n) - 2)}},"avatarMediaId":{{Id("media", (4 * n) - 1)}},
        "spotlightExperienceId":{{Id("experience", n)}},"experienceIds":[{{Id("experience", n)}}]}
        """;

    private static string Experience(int n) => $$"""
        {"experienceId":{{Id("experience", n)}},"personId":{{Id("person", n)}},"mediaId":{{Id("media", (4 * n) - 3)}},
        "posterMediaId":{{Id("media", 4 * n)}},"title":{{Text($"Film {n}")}},"description":{{Text($"The story of film {n}")}},
        "durationMs":90500,"accessType":"FREE","publicationState":"PUBLISHED","publishedAt":"2025-03-01T09:00:00Z","displayOrder":0}
        """;

    /// <summary>
    /// Person 2 gets media 5 to 8; Person and Experience point at these numbers by role.
    /// </summary>
    private static string Assets(int n) => string.Join(
        ',',
        Asset(n, (4 * n) - 3, "EXPERIENCE_VIDEO", "VIDEO"),
        Asset(n, (4 * n) - 2, "PRESENCE_PORTAL", "VIDEO"),
        Asset(n, (4 * n) - 1, "AVATAR", "IMAGE"),
        Asset(n, 4 * n, "EXPERIENCE_POSTER", "IMAGE"));

    private static string Asset(int owner, int n, string role, string kind)
    {
        // The space after the opening quotes keeps the first JSON quote from being read as part of
        // the delimiter.
        var format = kind == "IMAGE"
            ? """ "mimeType":"image/png","codec":"png","deliveryModes":["DOWNLOAD"]"""
            : """
                "mimeType":"video/mp4","codec":"hevc","frameRate":29.97,"projection":"VR180_EQUIRECTANGULAR","stereoLayout":"SBS_LR",
                "audio":{"present":true,"codec":"aac","channels":2},"streamQuality":"HIGH","deliveryModes":["DOWNLOAD","STREAM"]
                """;
        // 56 digits of the shared checksum plus the number in eight hex digits keep the length at
        // 64 and make it differ per asset: media 10 ends in 0000000a.
        return $$"""
            {"mediaId":{{Id("media", n)}},"ownerPersonId":{{Id("person", owner)}},"mediaKind":"{{kind}}","mediaRole":"{{role}}",
            "variants":[{"variantId":{{Id("variant", n)}},"assetVersion":"a{{n}}","checksumSha256":"{{Checksum[..56]}}{{n:x8}}",
            "sizeBytes":{{1000 + n}},"width":1024,"height":512,{{format}}}]}
            """;
    }
}
