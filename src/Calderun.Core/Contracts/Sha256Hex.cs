using System.Security.Cryptography;
using System.Text;

namespace Calderun.Core.Contracts;

/// <summary>SHA-256 digests as the catalogue and every cache write them: 64 lower-case hexadecimal digits.</summary>
public static class Sha256Hex
{
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Of(string text) => Of(Encoding.UTF8.GetBytes(text));

    /// <summary>Whether the bytes have that digest, in either case.</summary>
    public static bool Matches(ReadOnlySpan<byte> bytes, string? digest) => Of(bytes).Equals(digest, StringComparison.OrdinalIgnoreCase);
}
