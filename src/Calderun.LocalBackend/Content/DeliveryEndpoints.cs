/*
 * Checks what a client asks for, then answers with short descriptions of files and signed links to
 * them. Subtitles and pictures are looked up in the current snapshot, and each link is issued
 * while answering. Playback goes through PlaybackSessions: Open creates a session and returns its
 * first manifest, and the manifest route resumes that session and issues a new link. Both playback
 * answers are stamped with the session's own snapshot, not with whichever is current.
 */
using System.Text.Json.Nodes;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Calderun.LocalBackend.Content;

/// <summary>The endpoints that hand out signed URLs: for subtitles, for pictures and for playback.</summary>
internal static class DeliveryEndpoints
{
    private const string CoverProfile = "browse-512-v1";

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/experiences/{id}/subtitles", Subtitles);
        routes.MapPost("/media/{id}/image-delivery", ImageDelivery);
        routes.MapPost("/media/{id}/playback-sessions", CreateSession);
        // The link and the session have separate expiry times, so a client whose link has run out
        // can get another here without opening a new session.
        routes.MapGet("/playback-sessions/{id}/manifest", (string id, HttpRequest request, PlaybackSessions sessions, SignedUrls urls) =>
            new { manifest = Manifest(sessions.Resume(id, request), urls) });
    }

    private static object Subtitles(
        string id, string videoAssetVersion, HttpRequest request, CatalogPublisher catalog, PlaybackSessions sessions, SignedUrls urls)
    {
        var film = catalog.Current.Library.GetPublishedFilm(id);
        // Nothing is returned to check, so a refusal has to be an exception. It must stay ahead of
        // the links, which would otherwise be issued to someone without a right to the film.
        sessions.Entitle(film, request);

        // Subtitles are timed against one cut of a film; a client that plays another gets none. A client shows the first track that it
        // can, so the viewer's language comes first.
        var tracks = film.Video.Variants.Any(variant => variant.AssetVersion == videoAssetVersion)
            ? AcceptedLanguages.Parse(request.Headers.AcceptLanguage).Order(film.Subtitles, track => track.Language)
            : [];
        // The order of the tracks depends on this header, so a cache must not give one viewer's
        // answer to a viewer of another language. It is set even when no tracks are returned.
        request.HttpContext.Response.Headers.Vary = "Accept-Language";
        return new { film.ContentId, experienceId = film.Id, tracks = tracks.Select(track => Track(film, track, urls.Issue(track.File))) };
    }

    /// <summary>
    /// The track's id is made from the film and the language, so a film needs at most one track for
    /// each language to keep the ids distinct. The upload id comes from the first variant,
    /// whichever variant the client plays.
    /// </summary>
    private static object Track(Film film, SubtitleTrack track, SignedUrl link) => new
    {
        trackId = Wire.NamedId($"track/{film.Id}/{track.Language}"),
        track.Language,
        format = "WEBVTT",
        version = 1,
        videoUploadId = Wire.NamedId($"upload/{film.Video.Variants[0].File.Sha256}"),
        applicableContentVersion = 1,
        timelineDurationMs = film.DurationMs,
        delivery = new { link.Url, link.ExpiresAt, track.File.Sha256, sizeBytes = track.File.Size },
    };

    private static JsonObject ImageDelivery(string id, string? profile, CatalogPublisher catalog, SignedUrls urls)
    {
        var snapshot = catalog.Current;
        var media = snapshot.Library.GetPublishedMedia(id);
        // Without a profile the full picture is meant; the cover profile is the only other choice,
        // and a video is refused in the same way.
        if (media.IsVideo || profile is not (null or CoverProfile))
        {
            throw new ApiException(400, "INVALID_REQUEST", "There is no such picture or profile.");
        }

        var variant = media.Variants[0];
        // A picture may have no cover of its own. A request for one then gets the full file, and
        // the null profile and source checksum tell the client so. The checksum, size and
        // dimensions describe the file behind the link, while variantId still names the picture's
        // variant.
        var cover = profile is null ? null : variant.File.Cover;
        var file = cover ?? variant.File;
        var link = urls.Issue(file);
        return snapshot.Stamped(new
        {
            mediaId = media.Id,
            variantId = variant.Id,
            checksumSha256 = file.Sha256,
            sizeBytes = file.Size,
            file.MimeType,
            file.Width,
            file.Height,
            profile = cover is null ? null : CoverProfile,
            sourceChecksumSha256 = cover is null ? null : variant.File.Sha256,
            temporaryUrl = link.Url,
            expiresAtUtc = link.ExpiresAt,
        });
    }

    private static IResult CreateSession(string id, PlaybackRequest body, HttpRequest request, PlaybackSessions sessions, SignedUrls urls)
    {
        // Open comes first because everything below is read from the session it returns. A session
        // without a subscriber is reported as free content, any other as a channel subscription.
        var session = sessions.Open(id, body, request);
        var playbackSession = session.Snapshot.Stamped(new
        {
            sessionId = session.Id,
            mediaId = session.Media.Id,
            selectedDeliveryMode = session.Mode,
            requestedStreamQuality = session.RequestedQuality,
            selectedStreamQuality = session.SelectedQuality,
            expiresAtUtc = session.ExpiresAt,
            entitlement = new { granted = true, reasonCode = session.Subscriber is null ? "FREE_CONTENT" : "CHANNEL_SUBSCRIPTION" },
            manifest = Manifest(session, urls),
        });
        return Results.Json(new { playbackSession }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// Used both for a new session and for a resumed one. Each call issues a link, so two manifests
    /// of one session can differ in their URL and its expiry.
    /// </summary>
    private static JsonObject Manifest(PlaybackSession session, SignedUrls urls)
    {
        var (media, file, video) = (session.Media, session.Variant.File, session.Variant.File.Video);
        var link = urls.Issue(file);
        // One link serves for both the file and its headers. The protocol is named only for a
        // stream; a download leaves it null.
        var source = new
        {
            temporaryUrl = link.Url,
            headUrl = link.Url,
            protocol = session.IsStream ? "HTTPS_RANGE_MP4" : null,
            supportsRangeRequests = true,
            seekable = true,
            expiresAtUtc = link.ExpiresAt,
        };
        // The one source goes under either stream or download, by the session's mode, and the
        // other key gets Wire.Null. Roles other than Story and Portal are reported as flat video.
        // Fields read from the video are null for a file that has none.
        return session.Snapshot.Stamped(new
        {
            playbackSessionId = session.Id,
            deliveryMode = session.Mode,
            sessionExpiresAtUtc = session.ExpiresAt,
            urlExpiresAtUtc = link.ExpiresAt,
            mediaId = media.Id,
            mediaRole = media.Role,
            contentType = media.Role switch { MediaAsset.Story => "VR180", MediaAsset.Portal => "STEREO_PORTAL", _ => "FLAT_VIDEO" },
            passthroughGreen = media.Green,
            variantId = session.Variant.Id,
            session.Variant.AssetVersion,
            requestedStreamQuality = session.RequestedQuality,
            selectedStreamQuality = session.SelectedQuality,
            streamQuality = session.SelectedQuality,
            checksumSha256 = file.Sha256,
            sizeBytes = file.Size,
            etag = file.EntityTag,
            file.MimeType,
            file.Width,
            file.Height,
            container = video is null ? null : "MP4",
            durationMs = video?.DurationMs,
            videoCodec = video?.Codec,
            videoCodecTag = video?.CodecTag,
            frameRate = video?.FrameRate,
            bitDepth = video?.BitDepth,
            averageBitrateBps = CatalogDocuments.AverageBitrate(file),
            projection = video is null ? null : CatalogDocuments.Projection,
            stereoLayout = video is null ? null : CatalogDocuments.StereoLayout,
            audioCodec = video?.Audio?.Codec,
            audioChannels = video?.Audio?.Channels,
            audioSampleRateHz = video?.Audio?.SampleRateHz,
            deliveryModes = CatalogDocuments.DeliveryModes(file),
            seekable = true,
            supportsRangeRequests = true,
            download = session.IsStream ? Wire.Null : source,
            stream = session.IsStream ? source : Wire.Null,
        });
    }
}
