using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Calderun.Core.Contracts;

/// <summary>The forms of text that recur throughout the content contract.</summary>
public static class ContractText
{
    internal static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    public static bool IsSha256([NotNullWhen(true)] string? value) =>
        value is { Length: 64 } && !value.AsSpan().ContainsAnyExcept(HexDigits);

    public static bool IsLowerCaseSha256(string? value) => value is { Length: 64 } && value.All(char.IsAsciiHexDigitLower);

    public static bool IsUuid([NotNullWhen(true)] string? value) => Guid.TryParse(value, out _);

    public static bool IsCanonicalUuid(string? value) =>
        Guid.TryParseExact(value, "D", out var uuid) && value.Equals(uuid.ToString(), StringComparison.OrdinalIgnoreCase);

    public static bool IsPlainText(string text, int maximumLength) => text.Length <= maximumLength && !text.Any(char.IsControl);

    public static bool IsUsername(string? value) =>
        value is { Length: <= 32 } and [not '_', ..] and [.., not '_']
        && value.All(unit => char.IsAsciiLetterLower(unit) || char.IsAsciiDigit(unit) || unit == '_');

    public static bool IsCurrency(string? value) => value is { Length: 3 } && value.All(char.IsAsciiLetterUpper);

    public static bool IsOptionalPublicationTime(string? value) =>
        string.IsNullOrWhiteSpace(value) || (value.EndsWith('Z') && TryParseUtc(value, out _));

    /// <summary>Reads a date and time as UTC; one without an offset is taken to be UTC already.</summary>
    public static bool TryParseUtc(string? value, out DateTimeOffset time) => DateTimeOffset.TryParse(
        value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time);

    /// <summary>Reads an absolute HTTPS URL that has a host and carries no credentials.</summary>
    public static bool TryParseHttpsUrl(string? value, [NotNullWhen(true)] out Uri? url) =>
        Uri.TryCreate(value, UriKind.Absolute, out url) && IsHttpsUrl(url);

    public static bool IsHttpsUrl([NotNullWhen(true)] Uri? url) =>
        url is { IsAbsoluteUri: true } and { Scheme: "https", Host.Length: > 0, UserInfo: "" };

    /// <summary>Whether the URI names a server and nothing more: no credentials, path, query or fragment.</summary>
    public static bool IsBareOrigin([NotNullWhen(true)] Uri? uri) =>
        uri is { IsAbsoluteUri: true } and { UserInfo: "", Query: "", Fragment: "", AbsolutePath: "" or "/" };
}
