/*
 * Stands in for the image delivery service in widget tests. Add encodes a plain orange PNG and
 * files it under a definition whose checksum and size are taken from those very bytes; LoadAsync
 * counts the request, waits for Gate and hands the payload back.
 */
using System.Security.Cryptography;
using Calderun.Core.Application.Images;
using Calderun.Core.Domain;
using SkiaSharp;

namespace Calderun.Runtime.Tests.Ui.Widgets;

/// <summary>Makes real PNG files and delivers them when its gate is open.</summary>
internal sealed class PictureShelf : IAuxiliaryImageDeliveryProvider
{
    private readonly Dictionary<AuxiliaryImageDefinition, AuxiliaryImagePayload> payloads = [];
    private int requests;

    /// <summary>
    /// Complete by default, so pictures arrive at once. A request keeps the gate it found when it
    /// began, so replacing this affects only later ones.
    /// </summary>
    public Task Gate { get; set; } = Task.CompletedTask;

    public int Requests => Volatile.Read(ref requests);

    public AuxiliaryImagePayload Add(int width = 16, int height = 9)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Orange);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var bytes = png.ToArray();
        var image = new AuxiliaryImageDefinition
        {
            backendMediaId = $"media_{payloads.Count:D6}",
            backendMediaRole = "EXPERIENCE_POSTER",
            backendChecksumSha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            backendSizeBytes = bytes.Length,
            mimeType = AuxiliaryImageIdentityPolicy.PngMimeType,
            width = width,
            height = height,
        };
        return payloads[image] = new AuxiliaryImagePayload(image, bytes);
    }

    public async Task<AuxiliaryImagePayload> LoadAsync(AuxiliaryImageDefinition image, CancellationToken cancellationToken)
    {
        // Counted before the wait, so a request still held at the gate shows in Requests.
        Interlocked.Increment(ref requests);
        // Cancelling ends this caller's wait only; the gate and others waiting on it are
        // untouched.
        await Gate.WaitAsync(cancellationToken);
        return payloads[image];
    }
}
