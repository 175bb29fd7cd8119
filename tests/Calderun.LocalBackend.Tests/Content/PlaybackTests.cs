/*
 * Checks playback from session to bytes: signed URLs, ranges, renewals, paid access, library files
 * that change on disk, and injected faults. A test typically opens a session, takes the temporary
 * URL or session identifier from the answer, and then fetches the film or asks for the manifest
 * again. Time is moved by setting the backend's clock offset instead of waiting. Tests that alter
 * library files work on a copy in a temporary folder with a server of their own, which must be
 * loaded before the change so that there is a measurement to differ from.
 */
using System.Net;
using Calderun.LocalBackend.Content;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests.Content;

public sealed class PlaybackTests : IDisposable
{
    private readonly TestBackend backend = new();

    public void Dispose() => backend.Dispose();

    [Fact]
    public async Task A_signed_url_answers_head_and_ranges_with_the_manifests_entity_tag()
    {
        var session = await backend.PlayAsync(TinyLibrary.Story);
        var url = session.Text("playbackSession.manifest.stream.temporaryUrl");
        var file = await File.ReadAllBytesAsync(TinyLibrary.StoryClip);

        using var head = await backend.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        // A byte range includes both ends, so 100 to 299 is 200 bytes, which the C# slice 100..300
        // below matches with its exclusive end.
        using var range = await backend.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = new(100, 299) } });
        // A range in a unit other than bytes is ignored, and the whole file comes back with 200.
        using var items = await backend.Http.SendAsync(
            new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = new(100, 299) { Unit = "items" } } });

        Assert.Equal(file.Length, head.Content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(file[100..300], await range.Content.ReadAsByteArrayAsync());
        Assert.Equal((HttpStatusCode.OK, file.Length), (items.StatusCode, (await items.Content.ReadAsByteArrayAsync()).Length));
        Assert.Equal(session.Text("playbackSession.manifest.etag"), range.Headers.ETag!.Tag);
        // The member must be present and hold null: a missing one makes the lookup return false
        // and fails the check.
        Assert.True(session["playbackSession.manifest"]!.AsObject().TryGetPropertyValue("download", out var download) && download is null);
    }

    [Theory]
    [InlineData("touched")]
    [InlineData("replaced")]
    [InlineData("removed")]
    public async Task A_film_changed_since_it_was_measured_is_named_once_in_the_log_with_what_serves_it_again(string change)
    {
        using var folder = new TemporaryFolder();
        TinyLibrary.CopyTo(folder.Path, TinyLibrary.Describe());
        using var own = new TestBackend(library: ContentLibrary.Load(folder.Path));
        // Taken while the file is still as measured, so the 404 below comes from the change and
        // not from the signature.
        var url = await own.StreamUrlAsync();
        var story = new FileInfo(folder["story.mp4"]);
        switch (change)
        {
            case "touched":
                // The content stays the same; a newer write time alone is enough to stop the file
                // being served.
                story.LastWriteTimeUtc = story.LastWriteTimeUtc.AddMinutes(1);
                break;
            case "replaced":
                // The other clip is copied under a second name and then moved over the story, so
                // that the path changes file in one step.
                File.Copy(TinyLibrary.ShortClip, folder["replacement.mp4"]);
                File.Move(folder["replacement.mp4"], story.FullName, overwrite: true);
                break;
            default:
                story.Delete();
                break;
        }

        // Asked twice, so that the check for a single log line also proves that the second refusal
        // is not logged again.
        for (var ask = 0; ask < 2; ask++)
        {
            using var answer = await own.Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        }

        Assert.Equal(
            "The library's file story.mp4 has changed since it was measured, and is no longer served: "
            + "start the back end again to have it measured anew.",
            Assert.Single(own.Log, line => line.Contains("story.mp4", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_film_changed_while_it_is_sent_breaks_the_answer_and_is_named_in_the_log()
    {
        using var folder = new TemporaryFolder();
        // The story has to be heavy enough that the server is still sending it when the file is
        // touched; a small one could already be wholly in buffers.
        var story = new FileInfo(await TinyLibrary.CopyWithHeavyStoryAsync(folder.Path, TinyLibrary.StorySeconds));
        using var own = new TestBackend(library: ContentLibrary.Load(folder.Path));
        // Returns once the headers are in. The default would buffer the whole body first, leaving
        // no moment to change the file.
        using var answer = await own.Http.GetAsync(await own.StreamUrlAsync(), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await answer.Content.ReadAsStreamAsync();
        // Reading some bytes first shows that the transfer had begun properly before the change.
        await body.ReadExactlyAsync(new byte[4096]);

        story.LastWriteTimeUtc = story.LastWriteTimeUtc.AddMinutes(1);

        // The success status has already gone out, so the server can report the change only by
        // breaking off the body.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(Stream.Null));
        Assert.Single(own.Log, line => line.StartsWith("The library's file story.mp4 has changed", StringComparison.Ordinal));
    }

    /// <summary>
    /// If-Range calls for a strong comparison, so only the exact entity tag, or no condition, gives
    /// the 200 bytes asked for. A weak tag, another tag, either date and an unreadable value all
    /// give the whole file.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.PartialContent)]
    [InlineData("tag", HttpStatusCode.PartialContent)]
    [InlineData("\"other\"", HttpStatusCode.OK)]
    [InlineData("W/tag", HttpStatusCode.OK)]
    [InlineData("Wed, 21 Oct 2026 07:28:00 GMT", HttpStatusCode.OK)]
    [InlineData("Thu, 01 Jan 1970 00:00:00 GMT", HttpStatusCode.OK)]
    [InlineData("yesterday", HttpStatusCode.OK)]
    public async Task A_range_under_a_condition_that_does_not_match_the_file_strongly_answers_the_whole_file(
        string? condition, HttpStatusCode expected)
    {
        var session = await backend.PlayAsync(TinyLibrary.Story);
        var url = session.Text("playbackSession.manifest.stream.temporaryUrl");
        var tag = session.Text("playbackSession.manifest.etag");
        using var request = new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = new(100, 299) } };
        if (condition is not null)
        {
            // The word tag in a row stands for the real entity tag, quotes included, so "W/tag"
            // becomes its weak form. Validation is skipped so that "yesterday" can be sent.
            request.Headers.TryAddWithoutValidation("If-Range", condition.Replace("tag", tag, StringComparison.Ordinal));
        }

        using var answer = await backend.Http.SendAsync(request);

        var length = expected == HttpStatusCode.OK ? new FileInfo(TinyLibrary.StoryClip).Length : 200;
        Assert.Equal((expected, length), (answer.StatusCode, (await answer.Content.ReadAsByteArrayAsync()).LongLength));
    }

    [Fact]
    public async Task A_tampered_or_expired_url_is_forbidden()
    {
        var url = await backend.StreamUrlAsync();
        var name = new Uri(url).Segments[^1];
        // Each address spoils one thing: a digit put before the expiry, a file name that climbs
        // out of the folder, a last character cut off, and the query removed altogether.
        string[] tampered =
            [url.Replace("expires=", "expires=1"), url.Replace(name, "..%2F..%2Flibrary.json"), url[..^1], url.Split('?')[0]];

        foreach (var address in tampered)
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await backend.Http.GetAsync(address)).StatusCode);
        }

        // The untouched URL is now refused for its age alone, once its whole lifetime has passed.
        backend.ClockOffset = backend.Options.UrlLifetime;
        Assert.Equal(HttpStatusCode.Forbidden, (await backend.Http.GetAsync(url)).StatusCode);
    }

    [Fact]
    public async Task A_renewal_changes_only_the_url_and_outlives_a_republish_but_not_the_session()
    {
        var mobile = await backend.PlayAsync(
            TinyLibrary.Story, new { preferredDeliveryMode = "STREAM", preferredStreamQuality = "MOBILE_4K" });
        // The name of this variable becomes the member name in the anonymous object below, and so
        // part of the request: renaming it would change what is sent.
        var preferredVariantId = mobile.Text("playbackSession.manifest.variantId");
        var first = await backend.PlayAsync(
            TinyLibrary.Story, new { preferredDeliveryMode = "STREAM", preferredStreamQuality = "AUTO", preferredVariantId });
        var renew = $"GET playback-sessions/{first.Text("playbackSession.sessionId")}/manifest";
        // Republished and moved on an hour before renewing, so equal values below mean that the
        // session keeps its old snapshot and that renewing does not extend its expiry. The hour
        // must stay shorter than the session's lifetime.
        backend.Republish();
        backend.ClockOffset = TimeSpan.FromHours(1);

        var renewed = await backend.ContentAsync(renew);

        Assert.Equal("MOBILE_4K", renewed.Text("manifest.selectedStreamQuality"));
        Assert.All(["etag", "sessionExpiresAtUtc", "snapshotId", "variantId"], member =>
            Assert.Equal(first.Text($"playbackSession.manifest.{member}"), renewed.Text($"manifest.{member}")));
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.GetAsync(renewed.Text("manifest.stream.temporaryUrl"))).StatusCode);

        // Counted from the real clock, not added to the hour above. The session has now lasted its
        // full time, and a renewal can no longer save it.
        backend.ClockOffset = backend.Options.PlaybackSessionLifetime;
        Assert.Equal("410 PLAYBACK_SESSION_EXPIRED", (await backend.ContentAsync(renew)).Outcome);
    }

    [Fact]
    public async Task A_flood_of_sessions_forgets_the_oldest_of_the_callers_that_hold_the_most_and_none_of_a_caller_that_holds_few()
    {
        var member = backend.SignIn().AccessToken;
        // These two sessions are opened before the flood and are older than all of it, so
        // forgetting purely by age would take them first.
        var viewing = await backend.PlayAsync(TinyLibrary.Story, token: member);
        var guest = await backend.PlayAsync(TinyLibrary.Story);
        var media = viewing.Text("playbackSession.mediaId");

        // Each of four other addresses past its own share, and the four together past what the guests keep.
        var flooders = UnreadDownloads.Callers(4);
        // The four callers run at once, 1200 sessions in all, but each opens its own in sequence,
        // so the first and last in each list are its oldest and newest.
        var floods = await Task.WhenAll(flooders.Select(from => OpenAsync(media, 300, token: null, from)));

        Assert.Equal("200", await RenewAsync(guest, token: null));
        Assert.Equal("200", await RenewAsync(viewing, token: member));
        foreach (var flood in floods)
        {
            // Each flooder pays with its own oldest session while its newest still renews.
            var (first, last) = (await RenewAsync(flood[0], token: null), await RenewAsync(flood[^1], token: null));
            Assert.Equal(("410 PLAYBACK_SESSION_EXPIRED", "200"), (first, last));
        }

        // With the session already held, this puts the member one past the limit, so its oldest,
        // the one being viewed, is forgotten. The guest is a different caller and keeps its own.
        await OpenAsync(media, PlaybackSessions.MaximumPerCaller, member);

        Assert.Equal("410 PLAYBACK_SESSION_EXPIRED", await RenewAsync(viewing, token: member));
        Assert.Equal("200", await RenewAsync(guest, token: null));
    }

    /// <summary>
    /// The member subscribes to the paid story's channel but not to the locked story's, and the
    /// stranger is signed in without a subscription to the first. No token gives 401, a token
    /// without the subscription 403.
    /// </summary>
    [Fact]
    public async Task Paid_media_need_an_account_that_subscribes_to_that_channel()
    {
        var member = backend.SignIn().AccessToken;
        var stranger = backend.SignIn("stranger@calderun.test").AccessToken;

        var granted = await backend.PlayAsync(TinyLibrary.PaidStory, token: member);
        var renew = $"GET playback-sessions/{granted.Text("playbackSession.sessionId")}/manifest";

        Assert.Equal("200", (await backend.ContentAsync(renew, token: member)).Outcome);
        // Knowing the session identifier is not enough: a renewal of paid media needs the account
        // as well.
        Assert.Equal("401 AUTHENTICATION_REQUIRED", (await backend.ContentAsync(renew)).Outcome);
        Assert.Equal("401 AUTHENTICATION_REQUIRED", (await backend.PlayAsync(TinyLibrary.PaidStory)).Outcome);
        Assert.Equal("403 SUBSCRIPTION_REQUIRED", (await backend.PlayAsync(TinyLibrary.PaidStory, token: stranger)).Outcome);
        Assert.Equal("403 SUBSCRIPTION_REQUIRED", (await backend.PlayAsync(TinyLibrary.LockedStory, token: member)).Outcome);
    }

    [Fact]
    public async Task A_paid_films_subtitles_go_only_to_those_whom_a_playback_session_would_be_granted()
    {
        using var folder = new TemporaryFolder();
        var library = TinyLibrary.WithPaidSubtitles(folder.Path);
        using var paid = new TestBackend(library: library);
        // Read from the library and not from a session, because two of the three viewers cannot
        // open one.
        var version = library.Films.Single(film => film.Id == TinyLibrary.PaidStory).Video.Variants[0].AssetVersion;
        // The order is nobody, a stranger, a subscriber. Task.WhenAll keeps it, so the expected
        // outcomes and the slices of the first two below rely on it.
        string?[] viewers = [null, paid.SignIn("stranger@calderun.test").AccessToken, paid.SignIn().AccessToken];

        var call = $"GET experiences/{TinyLibrary.PaidStory}/subtitles?videoAssetVersion={version}";
        var subtitles = await Task.WhenAll(viewers.Select(token => paid.ContentAsync(call, token: token)));
        var sessions = await Task.WhenAll(viewers.Select(token => paid.PlayAsync(TinyLibrary.PaidStory, token: token)));

        Assert.Equal(["401 AUTHENTICATION_REQUIRED", "403 SUBSCRIPTION_REQUIRED", "200"], subtitles.Select(answer => answer.Outcome));
        Assert.Equal(sessions[..2].Select(Refusal), subtitles[..2].Select(Refusal));
        Assert.Equal(["en", "zh-Hans"], subtitles[2].Column("tracks", "language"));

        // Folds the status and the error's members into one line that starts like "401
        // code=AUTHENTICATION_REQUIRED". The request identifier is left out because it belongs to
        // a single request, and would make equal refusals differ.
        static string Refusal(Answer answer) => answer.Json!["error"]!.AsObject().Where(member => member.Key != "requestId")
            .Aggregate($"{answer.Status}", (text, member) => $"{text} {member.Key}={member.Value}");
    }

    [Fact]
    public async Task Injected_faults_break_a_body_and_end_when_used_up_or_lifted()
    {
        var url = await backend.StreamUrlAsync();
        // The faults are used up in the order they are added: the first request gets the 503, the
        // second is cut after 1000 bytes, and the third stalls until lifted. Reordering them or
        // the requests breaks the test.
        backend.Faults.Status(".mp4", 503, times: 1);
        backend.Faults.Cut(".mp4", afterBytes: 1000, times: 1);
        var stall = backend.Faults.Stall(".mp4", afterBytes: 1000);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await backend.Http.GetAsync(url)).StatusCode);
        // The body ends before its full length, which surfaces as an exception because this call
        // reads it to the end.
        await Assert.ThrowsAsync<HttpRequestException>(() => backend.Http.GetByteArrayAsync(url));

        await using var body = await backend.Http.GetStreamAsync(url);
        await body.ReadExactlyAsync(new byte[1000]);
        // The 1000 bytes before the stall have been read, so this read has to wait. Its buffer
        // holds one byte, which is why it ends with exactly 1 after the lift.
        var rest = body.ReadAtLeastAsync(new byte[1], 1).AsTask();
        Assert.False(rest.IsCompleted);
        stall.Lift();
        Assert.Equal(1, await rest);
    }

    /// <summary>Opens sessions one after the other, so that each is newer than the one before.</summary>
    private async Task<List<Answer>> OpenAsync(string media, int count, string? token, IPAddress? from = null)
    {
        var opened = new List<Answer>();
        for (var index = 0; index < count; index++)
        {
            var session = await backend.ContentAsync(
                $"POST media/{media}/playback-sessions", new { preferredDeliveryMode = "STREAM" }, token, from);
            // Anything but 201 throws with its outcome, so a refused opening shows up here and not
            // later as a session that seems to have been forgotten.
            opened.Add(session.Status == 201 ? session : throw new InvalidOperationException(session.Outcome));
        }

        return opened;
    }

    /// <summary>
    /// Asks for the manifest again and gives the outcome as text, "200" while the session is
    /// remembered and "410 PLAYBACK_SESSION_EXPIRED" once it is forgotten. Callers pass the token
    /// that the session was opened with.
    /// </summary>
    private async Task<string> RenewAsync(Answer session, string? token) =>
        (await backend.ContentAsync($"GET playback-sessions/{session.Text("playbackSession.sessionId")}/manifest", token: token)).Outcome;
}
