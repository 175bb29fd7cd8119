/*
 * Makes random request keys behind a readable prefix, and checks keys supplied by callers against
 * the same character set.
 */
using System.Buffers.Text;
using System.Security.Cryptography;

namespace Calderun.Core.Application.Community;

/// <summary>The keys by which the server recognises a request that it has carried out before.</summary>
public static class QuestCommunityIdempotency
{
    public static string Create(string? prefix)
    {
        var kept = string.Concat((prefix ?? "").Where(IsKeyCharacter).Take(32));
        // 24 random bytes encode to 32 unpadded characters, so a key has 34 to 65 characters and
        // passes IsValid.
        return $"{(kept.Length > 0 ? kept : "operation")}_{Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(24))}";
    }

    public static bool IsValid(string? key) => key is { Length: >= 8 and <= 128 } && key.All(IsKeyCharacter);

    public static string Require(string idempotencyKey) =>
        IsValid(idempotencyKey) ? idempotencyKey : throw new ArgumentException("Idempotency key is invalid.", nameof(idempotencyKey));

    private static bool IsKeyCharacter(char unit) => char.IsLetterOrDigit(unit) || unit is '_' or '-';
}
