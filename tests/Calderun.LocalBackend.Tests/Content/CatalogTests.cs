/*
 * Checks, over HTTP, what the content host answers for the catalogue, posters, subtitles,
 * unpublished films and malformed requests. xUnit builds the class anew for each test case and
 * disposes it afterwards, so a restart, a republish or a sign-in in one case does not reach
 * another. Many tests read an identifier from one answer, such as a snapshot, poster or asset
 * version, and put it into the next call, so their calls depend on order. Answers are mostly read
 * by dotted path, and as raw text where the wording on the wire matters.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;
using SkiaSharp;

namespace Calderun.LocalBackend.Tests.Content;

public sealed class CatalogTests : IDisposable
{
    private readonly TestBackend backend = new();

    public void Dispose() => backend.Dispose();

    [Fact]
    public async Task The_catalogue_has_no_null_and_no_raw_emoji_and_declares_what_was_measured()
    {
        // Fetched as raw text beside the parsed document, because parsing turns escapes back into
        // characters and would hide how they were sent.
        var text = await backend.Http.GetStringAsync($"{TestBackend.ContentOrigin}/v1/catalog?view=mobile");
        var catalog = await backend.ContentAsync("GET catalog?view=mobile");
        var story = catalog["mediaAssets"]!.AsArray().Single(media => (string?)media!["mediaId"] == catalog.Text("experiences.0.mediaId"));

        // This searches the whole text, so the word inside a title would fail it just as a JSON
        // null does.
        Assert.DoesNotContain("null", text, StringComparison.Ordinal);
        // An emoji beyond the basic plane is a pair of surrogates in a .NET string. Sent as
        // backslash-u escapes it is plain ASCII here and passes; sent raw it fails.
        Assert.DoesNotContain(text, char.IsSurrogate);
        Assert.Equal("2025-03-02T09:00:00Z", catalog.Text("experiences.0.publishedAt"));
        // Each variant is flattened to one line, so order is checked along with values: the first
        // is 256 by 128 at 10 frames a second, 12000 ms long, with 48000 Hz audio.
        Assert.Equal(
            ["HIGH HEVC 256x128 10 12000 48000", "FALLBACK HEVC 128x64 10 12000 48000", "MOBILE_4K HEVC 3840x1920 1 12000 48000"],
            story!["variants"]!.AsArray().Select(v =>
                $"{v!["streamQuality"]} {v["codec"]} {v["width"]}x{v["height"]} "
                + $"{v["frameRate"]} {v["durationMs"]} {v["audio"]!["sampleRateHz"]}"));
    }

    [Fact]
    public async Task The_snapshot_is_the_same_in_every_document_and_changes_only_when_republished()
    {
        var id = (await backend.ContentAsync("GET bootstrap")).Text("snapshotId");
        backend.Stop();
        backend.Start();

        // The identifier was read before the stop and start, so this also shows that a restart
        // over an unchanged library keeps the snapshot.
        foreach (var path in new[] { "bootstrap", "catalog", "catalog?view=mobile", $"persons/{TinyLibrary.FirstPerson}" })
        {
            Assert.Equal(id, (await backend.ContentAsync($"GET {path}")).Text("snapshotId"));
        }

        backend.Republish();

        Assert.NotEqual(id, (await backend.ContentAsync("GET bootstrap")).Text("snapshotId"));
        // These are asked for by the old identifier after the republish, so a client that began
        // with one snapshot can finish reading it.
        foreach (var document in new[] { "discovery-metadata", "person-like-order", "portal-exclusions" })
        {
            Assert.Equal(id, (await backend.ContentAsync($"GET catalog/{document}?snapshotId={id}")).Text("snapshotId"));
        }
    }

    /// <summary>
    /// The small poster is 320 wide, less than the 512 that the profile asks for, so it comes at
    /// its own width and the answer leaves the profile out. The large one comes at 512 with the
    /// profile and at 1024 without it.
    /// </summary>
    [Theory]
    [InlineData(TinyLibrary.Story, "?profile=browse-512-v1", 512, true)]
    [InlineData(TinyLibrary.Story, "", 1024, false)]
    [InlineData(TinyLibrary.ShortStory, "?profile=browse-512-v1", 320, false)]
    public async Task A_poster_arrives_as_declared_and_only_a_large_one_has_a_cover(string film, string query, int width, bool isCover)
    {
        var poster = (await backend.ContentAsync($"GET experiences/{film}")).Text("experience.posterMediaId");
        var delivery = await backend.ContentAsync($"POST media/{poster}/image-delivery{query}", "{}");
        var bytes = await backend.Http.GetByteArrayAsync(delivery.Text("temporaryUrl"));

        // Checksum and width are taken from the downloaded bytes, not from the declaration, so a
        // delivery that describes a different image fails.
        Assert.Equal(delivery.Text("checksumSha256"), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        Assert.Equal(width, SKBitmap.DecodeBounds(bytes).Width);
        Assert.Equal(isCover, delivery["profile"] is not null);
    }

    [Fact]
    public async Task Subtitles_are_offered_for_the_cut_they_were_timed_against()
    {
        // The version comes from a playback manifest, as it would for a player that has just
        // opened the film and now wants matching subtitles.
        var version = (await backend.PlayAsync(TinyLibrary.Story)).Text("playbackSession.manifest.assetVersion");
        var offered = await backend.ContentAsync($"GET experiences/{TinyLibrary.Story}/subtitles?videoAssetVersion={version}");
        var other = await backend.ContentAsync($"GET experiences/{TinyLibrary.Story}/subtitles?videoAssetVersion=other");

        Assert.Equal(["en", "zh-Hans"], offered.Column("tracks", "language"));
        // Index 1 is the second track, zh-Hans. Finding Chinese text in it shows that the right
        // file is linked and that its encoding survives.
        Assert.Contains("第 3 秒", await backend.Http.GetStringAsync(offered.Text("tracks.1.delivery.url")), StringComparison.Ordinal);
        Assert.Empty(other.Column("tracks", "language"));
    }

    /// <summary>
    /// Ties and unlisted languages keep the library's order, en fr zh-Hant zh-Hans. In "fr;q=0.5,
    /// zh-hans;q=0.8" zh-Hans leads, zh-Hant follows as its relative, then fr at 0.5, and en, which
    /// nobody asked for, is last. A weight of zero drops no track: en merely loses its preference,
    /// and falls behind whatever a wildcard matches. Malformed entries are skipped, so in the last
    /// row only fr counts.
    /// </summary>
    [Theory]
    [InlineData(null, "en fr zh-Hant zh-Hans")]
    [InlineData("zh-Hans", "zh-Hans zh-Hant en fr")]
    [InlineData("zh", "zh-Hant zh-Hans en fr")]
    [InlineData("zh-CN, en;q=0.5", "zh-Hant zh-Hans en fr")]
    [InlineData("FR-ca", "fr en zh-Hant zh-Hans")]
    [InlineData("fr;q=0.5, zh-hans;q=0.8", "zh-Hans zh-Hant fr en")]
    [InlineData("en;q=0, fr", "fr en zh-Hant zh-Hans")]
    [InlineData("*;q=0.1, fr", "fr en zh-Hant zh-Hans")]
    [InlineData("fr;q=0.5, *", "en zh-Hant zh-Hans fr")]
    [InlineData("en;q=0, *", "fr zh-Hant zh-Hans en")]
    [InlineData("zh;q=2, ;;, en-;q=1, x;q=0.5.1, fr", "fr en zh-Hant zh-Hans")]
    public async Task A_films_subtitles_come_in_the_order_of_the_languages_that_the_request_accepts(string? accepted, string order)
    {
        using var folder = new TemporaryFolder();
        var description = TinyLibrary.Describe();
        var first = description.Persons[0];
        // Languages share files because only the order of the tracks is tested. The order here is
        // the one that the expected rows fall back on.
        SubtitleEntry[] tracks = [new("en", "story.en.vtt"), new("fr", "story.en.vtt"), new("zh-Hant", "story.zh.vtt"), new("zh-Hans", "story.zh.vtt")];
        // Only the story gets the four tracks, and it must be among the first person's films, or
        // nothing is replaced.
        var films = first.Films.Select(film => film.Id == TinyLibrary.Story ? film with { Subtitles = tracks } : film);
        TinyLibrary.CopyTo(folder.Path, description with { Persons = [first with { Films = [.. films] }, .. description.Persons.Skip(1)] });
        using var server = new TestBackend(library: ContentLibrary.Load(folder.Path));
        var version = (await server.PlayAsync(TinyLibrary.Story)).Text("playbackSession.manifest.assetVersion");

        using var request = new HttpRequestMessage(
            HttpMethod.Get, $"{TestBackend.ContentOrigin}/v1/experiences/{TinyLibrary.Story}/subtitles?videoAssetVersion={version}");
        // Added without validation, since the malformed rows would otherwise be refused by the
        // client and never reach the server.
        request.Headers.TryAddWithoutValidation("Accept-Language", accepted);
        using var response = await server.Http.SendAsync(request);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(order, string.Join(' ', answer["tracks"]!.AsArray().Select(track => (string?)track!["language"])));
        // The order depends on this header, so a cache must keep the answers for different
        // languages apart.
        Assert.Equal("Accept-Language", response.Headers.Vary.Single());
    }

    [Fact]
    public async Task The_catalogue_and_its_documents_say_nothing_of_an_unpublished_film()
    {
        var film = TinyLibrary.Content.Films.Single(film => film.Id == TinyLibrary.UnpublishedStory);
        var snapshot = (await backend.ContentAsync("GET bootstrap")).Text("snapshotId");
        string[] documents =
        [
            "catalog", "catalog?view=mobile", $"persons/{TinyLibrary.GreenPerson}", $"catalog/discovery-metadata?snapshotId={snapshot}",
            $"catalog/portal-exclusions?snapshotId={snapshot}",
        ];
        var texts = await Task.WhenAll(documents.Select(path => backend.Http.GetStringAsync($"{TestBackend.ContentOrigin}/v1/{path}")));
        var person = await backend.ContentAsync($"GET persons/{TinyLibrary.GreenPerson}");
        var locked = await backend.ContentAsync($"GET experiences/{TinyLibrary.LockedStory}");

        // Each value is sought with its quotes, so only a whole JSON string matches and not a
        // longer one that happens to contain it.
        Assert.All(texts, text => Assert.All(
            [film.Id, film.Entry.Title.En, film.Video.Id, film.Poster!.Id],
            secret => Assert.DoesNotContain($"\"{secret}\"", text, StringComparison.Ordinal)));
        Assert.Equal([TinyLibrary.GreenStory, TinyLibrary.LockedStory], person["person.experienceIds"]!.AsArray().Select(id => (string?)id));
        // The locked story is second of the two listed, and its order of 1 fits a count from zero
        // over the published films.
        Assert.Equal("1", locked.Text("experience.displayOrder"));
    }

    /// <summary>
    /// Attributes take only constants, so the rows hold placeholders in braces that the test fills
    /// from the library.
    /// </summary>
    [Theory]
    [InlineData("GET experiences/{film}")]
    [InlineData("GET experiences/{film}/subtitles?videoAssetVersion={version}")]
    [InlineData("POST media/{poster}/image-delivery")]
    [InlineData("POST media/{poster}/playback-sessions", """{"preferredDeliveryMode":"DOWNLOAD"}""")]
    [InlineData("POST media/{video}/playback-sessions", """{"preferredDeliveryMode":"DOWNLOAD"}""")]
    [InlineData("POST media/{video}/playback-sessions", """{"preferredDeliveryMode":"STREAM"}""")]
    [InlineData("GET experiences/{film}/community")]
    [InlineData("GET contents/{content}/community")]
    [InlineData("GET contents/{content}/comments")]
    [InlineData("POST contents/{content}/comments")]
    [InlineData("PUT contents/{content}/like")]
    [InlineData("PUT contents/{content}/save")]
    public async Task An_unpublished_film_is_served_to_no_one_and_cannot_be_commented_on(string call, string body = "{}")
    {
        var film = TinyLibrary.Content.Films.Single(film => film.Id == TinyLibrary.UnpublishedStory);
        // Real identifiers are filled in, so a 404 comes from the film being unpublished and not
        // from an identifier that nobody knows.
        call = call.Replace("{film}", film.Id).Replace("{version}", film.Video.Variants[0].AssetVersion)
            .Replace("{poster}", film.Poster!.Id).Replace("{video}", film.Video.Id).Replace("{content}", film.ContentId.ToString());

        // Community and contents calls go to the account host with a fixed comment as body; the
        // row's own body is used only for the content host.
        var onAccountHost = call.Contains("/community", StringComparison.Ordinal) || call.Contains("contents/", StringComparison.Ordinal);
        // Signed in, so that a refusal cannot be put down to a missing account.
        var member = backend.SignIn().AccessToken;

        var answer = onAccountHost
            ? await backend.AccountAsync(call, """{"body":"Hello"}""", member, "comment-key")
            : await backend.ContentAsync(call, body, member);

        Assert.Equal(404, answer.Status);
    }

    /// <summary>
    /// The 413 row pads an otherwise well-formed body with 300,000 spaces, so its size alone is
    /// what gets it refused.
    /// </summary>
    [Theory]
    [InlineData("GET persons/person_999999", null, "404 PERSON_NOT_FOUND")]
    [InlineData("GET me", null, "404 NOT_FOUND")]
    [InlineData("DELETE catalog", null, "405 INVALID_REQUEST")]
    [InlineData("GET catalog/portal-exclusions?snapshotId=x", null, "400 INVALID_REQUEST")]
    [InlineData("POST media/media_000001/playback-sessions", "{", "400 INVALID_REQUEST")]
    [InlineData("POST media/media_000001/playback-sessions", """{"preferredDeliveryMode":null}""", "400 INVALID_REQUEST")]
    [InlineData("POST media/media_000002/playback-sessions", """{"preferredDeliveryMode":"STREAM"}""", "422 DELIVERY_MODE_UNAVAILABLE")]
    [InlineData("POST media/media_000001/playback-sessions", "{}", "413 INVALID_REQUEST", 300_000)]
    public async Task A_bad_request_gets_a_whole_error_document(string call, string? body, string outcome, int padding = 0)
    {
        // The padding goes in after the opening brace, where JSON allows white space. A null body
        // stays null, and a body needs at least one character for this index to exist.
        var answer = await backend.ContentAsync(call, body?.Insert(1, new string(' ', padding)));

        Assert.Equal(outcome, answer.Outcome);
        // The names are compared as a sequence, so a missing, extra or reordered member fails.
        Assert.Equal(["code", "category", "message", "retryable", "requestId"], answer["error"]!.AsObject().Select(member => member.Key));
    }

    [Fact]
    public async Task A_body_in_an_unknown_character_set_is_the_senders_mistake()
    {
        // The text itself is encoded as UTF-8; only the label names a character set that .NET does
        // not know.
        using var body = new StringContent("{}", new MediaTypeHeaderValue("application/json", "runic"));
        using var answer = await backend.Http.PostAsync($"https://{BackendHosts.Content}/v1/media/media_000001/playback-sessions", body);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, answer.StatusCode);
    }
}
