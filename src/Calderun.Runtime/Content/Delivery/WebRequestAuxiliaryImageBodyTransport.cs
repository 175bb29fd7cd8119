/*
 * Fetches one image body per call: it checks the arguments, sends a GET whose byte limit is the
 * declared size, and returns the bytes only when FindBreach finds nothing wrong. Bad arguments and
 * bad answers both end in a BackendContractException. Each request stays registered in the shared
 * ActiveWebRequests while it runs, and disposing the transport disposes that registry.
 */
using System.Globalization;
using Calderun.Core.Application.Images;
using Calderun.Core.Contracts;
using Calderun.Engine.Web;

namespace Calderun.Runtime.Content.Delivery;

/// <summary>Fetches an image from its signed URL, accepting only the type and the exact size that the catalogue declared.</summary>
public sealed class WebRequestAuxiliaryImageBodyTransport(EngineHost host) : IAuxiliaryImageBodyTransport
{
    private readonly ActiveWebRequests active = new(nameof(WebRequestAuxiliaryImageBodyTransport));

    public async Task<byte[]> GetAsync(
        Uri temporaryUrl, long expectedSizeBytes, string expectedMimeType, CancellationToken cancellationToken)
    {
        // The upper bound is int.MaxValue because the body comes back as one byte array, whose
        // Length is an int.
        if (!ContractText.IsHttpsUrl(temporaryUrl)
            || expectedSizeBytes is < 1 or > int.MaxValue
            || expectedMimeType is not (AuxiliaryImageIdentityPolicy.PngMimeType or AuxiliaryImageIdentityPolicy.JpegMimeType))
        {
            throw new BackendContractException("Auxiliary image body request is invalid.");
        }

        cancellationToken.ThrowIfCancellationRequested();
        using var request = new WebRequest(host, HttpMethod.Get, temporaryUrl)
        {
            Headers = { ["Accept"] = expectedMimeType },
            TimeoutSeconds = BackendAuxiliaryImageDeliveryProvider.BodyTimeoutSeconds,
            ByteLimit = expectedSizeBytes,
        };
        using var tracking = active.Track(request);
        await request.SendAsync(cancellationToken);
        return FindBreach(request, expectedSizeBytes, expectedMimeType) is { } breach
            ? throw new BackendContractException(breach)
            : request.ResponseBytes;
    }

    public void Dispose() => active.Dispose();

    /// <summary>
    /// The first matching arm wins, so an overrun with status 200 is named as such before the
    /// general failure test can claim it.
    /// </summary>
    private static string? FindBreach(WebRequest request, long size, string mimeType) => request switch
    {
        { Status: 200, ExceededByteLimit: true } => "Auxiliary image exceeded its Catalog size.",
        not { Status: 200, Result: WebRequestResult.Success } => "Auxiliary image body request failed.",
        _ when !DeclaresType(request, mimeType) => "Auxiliary image Content-Type differs from the Catalog.",
        _ when DeclaresOtherLength(request, size) => "Auxiliary image Content-Length differs from the Catalog.",
        _ when request.ResponseBytes.Length != size => "Auxiliary image bytes differ from the Catalog.",
        _ => null,
    };

    /// <summary>
    /// Parameters are cut off first, so "image/png; q=1" counts as image/png; a missing header
    /// compares as null and fails.
    /// </summary>
    private static bool DeclaresType(WebRequest request, string mimeType) =>
        mimeType.Equals(request.ResponseHeader("Content-Type")?.Split(';')[0].Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A missing or blank length passes and leaves the check to the byte count. NumberStyles.None
    /// takes digits only, so "+512" counts as another length than 512.
    /// </summary>
    private static bool DeclaresOtherLength(WebRequest request, long size) =>
        request.ResponseHeader("Content-Length") is var header
        && !string.IsNullOrWhiteSpace(header)
        && !(long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var declared) && declared == size);
}
