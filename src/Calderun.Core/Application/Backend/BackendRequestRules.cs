using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Backend;

/// <summary>The rules that keep credentials on their own requests and server text out of the log.</summary>
public static class BackendRequestRules
{
    public const string UnavailableRequestId = "unavailable";

    public static string SafeRequestId(string? requestId) =>
        BackendIdentifierValidator.IsIdentifier(requestId) ? requestId : UnavailableRequestId;

    /// <summary>Whether this is one of the two requests that may carry the account's access token.</summary>
    public static bool IsPlaybackOperation(BackendTransportRequest? request) =>
        request?.RelativePath.Split('/') is ["v1", var collection, var id, var action]
        && BackendIdentifierValidator.IsIdentifier(id)
        && (request.Operation, request.Method, collection, action)
            is ("createPlaybackSession", BackendHttpMethod.Post, "media", "playback-sessions")
            or ("getPlaybackManifest", BackendHttpMethod.Get, "playback-sessions", "manifest");

    /// <summary>Whether the URI is the expected HTTPS origin on the default port, and nothing more.</summary>
    public static bool ExactOrigin(Uri? uri, string? expectedOrigin) =>
        ContractText.IsBareOrigin(uri) && uri is { Scheme: "https", IsDefaultPort: true }
        && uri.GetLeftPart(UriPartial.Authority) == expectedOrigin;
}
