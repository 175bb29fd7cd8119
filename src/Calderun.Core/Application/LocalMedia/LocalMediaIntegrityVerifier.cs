/*
 * Compares a file with an expected size and SHA-256 digest, returning silently on a match and
 * throwing ContentContractException at the first check that fails.
 */
using System.Security.Cryptography;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.LocalMedia;

/// <summary>Checks that a stored file has the size and digest that the catalogue promises.</summary>
public static class LocalMediaIntegrityVerifier
{
    public static void VerifyFile(string? path, long expectedSizeBytes, string? expectedSha256)
    {
        if (!File.Exists(path))
        {
            throw new ContentContractException($"Local media is missing: {path}");
        }

        var file = new FileInfo(path);
        // The cheap size check comes before the digest, so a truncated file is refused without
        // being read through.
        if (file.Length != expectedSizeBytes)
        {
            throw new ContentContractException(
                $"Local media size mismatch: expected={expectedSizeBytes} actual={file.Length} file={file.Name}");
        }

        // Requires 64 characters, two for each of the digest's 32 bytes; characters that are not
        // hexadecimal fail the comparison below instead.
        if (string.IsNullOrWhiteSpace(expectedSha256) || expectedSha256.Length != SHA256.HashSizeInBytes * 2)
        {
            throw new ContentContractException("Expected local media SHA-256 is invalid.");
        }

        using var stream = file.OpenRead();
        var actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        if (!actual.Equals(expectedSha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new ContentContractException(
                $"Local media checksum mismatch: expected={expectedSha256} actual={actual} file={file.Name}");
        }
    }
}
