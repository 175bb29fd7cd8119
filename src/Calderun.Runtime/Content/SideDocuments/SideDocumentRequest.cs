using Calderun.Core.Contracts;
using Calderun.Engine.Web;

namespace Calderun.Runtime.Content.SideDocuments;

/// <summary>Asks for one of the small documents that are published beside a catalogue snapshot.</summary>
internal static class SideDocumentRequest
{
    private const int TimeoutSeconds = 6;

    /// <summary>A request without credentials, or null unless the origin is HTTPS and the snapshot id a UUID.</summary>
    public static WebRequest? TryCreate(EngineHost host, string? origin, string document, string? snapshotId) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var server) && server.Scheme == Uri.UriSchemeHttps && ContractText.IsUuid(snapshotId)
            ? new WebRequest(host, HttpMethod.Get, new Uri(server, $"/v1/catalog/{document}?snapshotId={Uri.EscapeDataString(snapshotId)}"))
            {
                TimeoutSeconds = TimeoutSeconds,
            }
            : null;

    /// <summary>The document's text, or null when it cannot be had.</summary>
    public static async Task<string?> ReadAsync(WebRequest? request, CancellationToken cancellationToken)
    {
        using (request)
        {
            await (request?.SendAsync(cancellationToken) ?? Task.CompletedTask);
            return request is { Result: WebRequestResult.Success, Status: 200 } ? request.ResponseText : null;
        }
    }
}
