using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Backend;

/// <summary>The rules that keep credentials on their own requests and server text out of the log.</summary>
public static class BackendRequestRules
{
    public const string UnavailableRequestId = "unavailable";

    public static string SafeRequestId(string? requestId) =>
        BackendIdentifierValidator.IsIdentifier(requestId) ? requestId : UnavailableRequestId;

    /// <summary>Whether this is one of the two playback requests, which carry the account's access token for paid media.</summary>
    public static bool IsPlaybackOperation(BackendTransportRequest? request) =>
        request?.RelativePath.Split('/') is ["v1", var collection, var id, var action]
        && BackendIdentifierValidator.IsIdentifier(id)
        && (request.Operation, request.Method, collection, action)
            is ("createPlaybackSession", BackendHttpMethod.Post, "media", "playback-sessions")
            or ("getPlaybackManifest", BackendHttpMethod.Get, "playback-sessions", "manifest");

    /// <summary>Whether this asks for an experience's subtitle tracks, which of a paid film go only to those who may play it.</summary>
    public static bool IsSubtitleOperation(BackendTransportRequest? request) =>
        request is { Operation: "getExperienceSubtitles", Method: BackendHttpMethod.Get, Query.Count: 1 }
        && request.Query.ContainsKey("videoAssetVersion")
        && request.RelativePath.Split('/') is ["v1", "experiences", var id, "subtitles"]
        && BackendIdentifierValidator.IsIdentifier(id);

    /// <summary>Whether the request may carry the account's token: a playback request without a query, or a subtitle request.</summary>
    public static bool MayCarryAccessToken(BackendTransportRequest? request) =>
        (IsPlaybackOperation(request) && request!.Query.Count == 0) || IsSubtitleOperation(request);

    /// <summary>Whether the URI is the expected HTTPS origin on the default port, and nothing more.</summary>
    public static bool ExactOrigin(Uri? uri, string? expectedOrigin) =>
        ContractText.IsBareOrigin(uri) && uri is { Scheme: "https", IsDefaultPort: true }
        && uri.GetLeftPart(UriPartial.Authority) == expectedOrigin;
}
