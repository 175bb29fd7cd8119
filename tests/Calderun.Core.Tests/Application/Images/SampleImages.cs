using System.Security.Cryptography;
using Calderun.Core.Application.Images;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Images;

/// <summary>Posters and covers made of random bytes, with identities that match them.</summary>
internal static class SampleImages
{
    public static AuxiliaryImagePayload Poster(int size = 400)
    {
        var bytes = RandomNumberGenerator.GetBytes(size);
        var identity = new AuxiliaryImageDefinition
        {
            backendMediaId = "media_000001",
            backendMediaRole = "EXPERIENCE_POSTER",
            backendVariantId = "variant_000001",
            backendAssetVersion = "v1",
            backendChecksumSha256 = Digest(bytes),
            backendSizeBytes = size,
            mimeType = "image/png",
            width = 1000,
            height = 1500,
        };
        return new AuxiliaryImagePayload(identity, bytes);
    }

    public static AuxiliaryImagePayload CoverOf(AuxiliaryImagePayload poster)
    {
        var bytes = RandomNumberGenerator.GetBytes(100);
        Assert.True(AuxiliaryImageIdentityPolicy.TryCreateBrowseDerivative(
            poster.Identity, Digest(bytes), 100, "image/jpeg", 341, 512, out var cover));
        return new AuxiliaryImagePayload(cover, bytes);
    }

    private static string Digest(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));
}
