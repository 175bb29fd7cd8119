using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Stores;
using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend.Content;

/// <summary>What a client asks for when it opens a playback session.</summary>
internal sealed record PlaybackRequest(
    string PreferredDeliveryMode, string? PreferredStreamQuality = null, string? PreferredVariantId = null, Guid? SnapshotId = null);

/// <summary>The right to fetch one variant until a given time; for paid media it belongs to one account.</summary>
internal sealed record PlaybackSession(
    string Id,
    Snapshot Snapshot,
    MediaAsset Media,
    MediaVariant Variant,
    PlaybackRequest Request,
    DateTimeOffset ExpiresAt,
    Guid? Subscriber)
{
    public string Mode => Request.PreferredDeliveryMode;

    public bool IsStream => Mode == "STREAM";

    public string? RequestedQuality => Request.PreferredStreamQuality;

    public string? SelectedQuality => IsStream ? Variant.Quality : null;
}

/// <summary>
/// Opens playback sessions and decides who may have them. Each account, each guest's address, and the guests together keep a bounded
/// number: past the caller's own, its oldest session is forgotten, which its client meets as an expired session and opens another;
/// past the guests' or the whole bound, the oldest of the caller that holds the most. So a flood, from one address or from several,
/// can neither fill the server nor cut short the playback of a caller who holds few.
/// </summary>
internal sealed class PlaybackSessions(
    CatalogPublisher catalog, AccountSessions accounts, Subscriptions subscriptions, BackendOptions options)
{
    /// <summary>
    /// What one account, or one guest's address, keeps: a client opens one for each picture that it shows and each film that it plays,
    /// and keeps few of them in use at once.
    /// </summary>
    public const int MaximumPerCaller = 256;

    /// <summary>What the guests keep together: the devices of a household that browse signed out.</summary>
    public const int MaximumForGuests = 1024;

    /// <summary>What all keep together, about 7 MB.</summary>
    public const int Maximum = 8192;

    private readonly ExpiringStore<string, Caller, PlaybackSession> sessions =
        new(_ => MaximumPerCaller, Maximum, inGroup: caller => caller.IsGuest, groupMaximum: MaximumForGuests);

    public PlaybackSession Open(string mediaId, PlaybackRequest request, HttpRequest caller)
    {
        var snapshot = catalog.Get(request.SnapshotId);
        var media = snapshot.Library.GetPublishedMedia(mediaId);
        var variant = ChooseVariant(media, request);
        var film = snapshot.Library.PublishedFilms.FirstOrDefault(candidate => candidate.Video.Id == mediaId);
        var subscriber = film is null ? null : Entitle(film, caller);
        var now = options.Clock.GetUtcNow();
        var id = $"ps_{Guid.NewGuid():N}";
        var session = new PlaybackSession(id, snapshot, media, variant, request, now + options.PlaybackSessionLifetime, subscriber);
        sessions.TryAdd(id, Caller.Of(subscriber ?? accounts.Find(caller)?.Id, caller), session, session.ExpiresAt, now);
        return session;
    }

    /// <summary>The subscriber who may play a paid film, or none for a free one; anybody else is refused.</summary>
    public Guid? Entitle(Film film, HttpRequest caller) => film.Entry.Paid ? RequireSubscriber(film.Video, caller) : null;

    public PlaybackSession Resume(string id, HttpRequest caller)
    {
        // A session lost in a restart, or forgotten at its caller's bound, counts as expired, since that is the answer on which
        // clients open another.
        if (!sessions.TryGet(id, out var session)
            || session.ExpiresAt.ToUnixTimeSeconds() <= options.Clock.GetUtcNow().ToUnixTimeSeconds())
        {
            throw new ApiException(410, "PLAYBACK_SESSION_EXPIRED", "The playback session has expired.");
        }

        return session.Subscriber is null || session.Subscriber == RequireSubscriber(session.Media, caller)
            ? session
            : throw new ApiException(403, "PLAYBACK_SESSION_FORBIDDEN", "The playback session belongs to another account.");
    }

    private static MediaVariant ChooseVariant(MediaAsset media, PlaybackRequest request)
    {
        var quality = request.PreferredStreamQuality;
        if (request.PreferredDeliveryMode is not ("STREAM" or "DOWNLOAD")
            || quality is not (null or "AUTO" or MediaVariant.High or MediaVariant.Fallback or MediaVariant.Mobile))
        {
            throw new ApiException(400, "INVALID_REQUEST", "There is no such delivery mode or quality.");
        }

        if (request.PreferredDeliveryMode == "STREAM" && !media.IsVideo)
        {
            throw new ApiException(422, "DELIVERY_MODE_UNAVAILABLE", "A picture cannot be streamed.");
        }

        var chosen = request.PreferredVariantId is { } variantId
            ? media.Variants.FirstOrDefault(variant => variant.Id == variantId)
            : media.Variants.FirstOrDefault(variant => quality is null or "AUTO" || variant.Quality == quality);
        return chosen ?? throw new ApiException(422, "VARIANT_UNAVAILABLE", "The media has no such variant.");
    }

    private Guid RequireSubscriber(MediaAsset media, HttpRequest caller)
    {
        var viewer = accounts.Find(caller) ?? throw new ApiException(401, "AUTHENTICATION_REQUIRED", "Sign in to play this experience.");
        return subscriptions.Of(viewer).Any(channel => channel.Id == media.OwnerId)
            ? viewer.Id
            : throw new ApiException(403, "SUBSCRIPTION_REQUIRED", "Subscribe to the channel to play this experience.");
    }
}
