using System.Buffers;
using System.Diagnostics.CodeAnalysis;

namespace Calderun.Core.Application.Accounts;

/// <summary>The form that the account service gives its secrets: an 8-character prefix for the kind, then 43 URL-safe characters.</summary>
public static class AccountCredentialForm
{
    public const string AccessTokenPrefix = "qorv_at_";
    public const string RefreshTokenPrefix = "qorv_rt_";
    public const string DeviceSecretPrefix = "qorv_ds_";

    private const int Length = 51;
    private const string UserCodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private static readonly SearchValues<char> UrlSafe =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-");

    public static bool Matches([NotNullWhen(true)] string? value, string prefix) =>
        value is { Length: Length } && value.StartsWith(prefix, StringComparison.Ordinal)
        && !value.AsSpan(prefix.Length).ContainsAnyExcept(UrlSafe);

    /// <summary>Two groups of four characters that cannot be mistaken for one another, such as "K7QP-2MXD".</summary>
    public static bool IsUserCode([NotNullWhen(true)] string? value) =>
        value is { Length: 9 } && value[4] == '-' && value.Remove(4, 1).All(UserCodeAlphabet.Contains);

    /// <summary>Whether foreign text may be placed in a request: not blank, bounded and without control characters.</summary>
    public static bool IsSendable([NotNullWhen(true)] string? value, int maximumLength) =>
        !string.IsNullOrWhiteSpace(value) && value.Length <= maximumLength && !value.Any(char.IsControl);

    public static bool IsBase64Url(char character) => UrlSafe.Contains(character);
}

/// <summary>The test that every client applies to an access token before sending it.</summary>
public static class NativeAccountAccessToken
{
    public static bool IsValid([NotNullWhen(true)] string? value) =>
        AccountCredentialForm.Matches(value, AccountCredentialForm.AccessTokenPrefix);
}
