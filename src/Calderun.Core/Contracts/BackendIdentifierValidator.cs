/*
 * Checks identifiers character by character and reports a bad one in the way that fits its source.
 * The two predicates only answer yes or no. The contract methods turn a no into
 * BackendContractException with the document path, while ValidateArgument throws
 * ArgumentException. The person, experience, media and variant methods differ only in the prefix
 * that they hand to ValidateFrozen.
 */
using System.Diagnostics.CodeAnalysis;

namespace Calderun.Core.Contracts;

/// <summary>The two forms of identifier: the general one, and the frozen catalogue id such as person_000001.</summary>
public static class BackendIdentifierValidator
{
    private const int FrozenDigits = 6;

    /// <summary>
    /// Null and empty text fail the length pattern before the characters are looked at.
    /// </summary>
    public static bool IsIdentifier([NotNullWhen(true)] string? value) =>
        value is { Length: >= 1 and <= 128 } && value.All(unit => char.IsAsciiLetterOrDigit(unit) || unit is '_' or '-');

    /// <summary>
    /// With the prefix "person", person_000001 must have 6 + 1 + 6 = 13 characters. The length test
    /// comes first, which also refuses null and keeps the index and the slice within the text.
    /// </summary>
    public static bool IsFrozen([NotNullWhen(true)] string? value, string prefix) =>
        value?.Length == prefix.Length + 1 + FrozenDigits
        && value.StartsWith(prefix, StringComparison.Ordinal)
        && value[prefix.Length] == '_'
        && !value.AsSpan(prefix.Length + 1).ContainsAnyExceptInRange('0', '9');

    public static void ValidateContract(string? value, string path) =>
        BackendContractException.Require(IsIdentifier(value), $"{path} is not a valid Identifier.");

    /// <summary>For an identifier that the caller passes in: a bad one is the caller's mistake, not the server's.</summary>
    public static void ValidateArgument(string? value, string parameterName)
    {
        if (!IsIdentifier(value))
        {
            throw new ArgumentException("Identifier is invalid.", parameterName);
        }
    }

    public static void ValidateFrozen(string? value, string prefix, string path) =>
        BackendContractException.Require(IsFrozen(value, prefix), $"{path} is invalid.");

    public static void ValidatePersonId(string? value, string path) => ValidateFrozen(value, "person", path);

    public static void ValidateExperienceId(string? value, string path) => ValidateFrozen(value, "experience", path);

    public static void ValidateMediaId(string? value, string path) => ValidateFrozen(value, "media", path);

    public static void ValidateVariantId(string? value, string path) => ValidateFrozen(value, "variant", path);
}
