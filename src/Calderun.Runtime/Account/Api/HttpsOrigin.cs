using System.Diagnostics.CodeAnalysis;
using Calderun.Core.Contracts;

namespace Calderun.Runtime.Account.Api;

/// <summary>The rule for the address of an account service: HTTPS and a host, with nothing after it.</summary>
public static class HttpsOrigin
{
    public static bool TryParse(string? text, [NotNullWhen(true)] out Uri? origin) =>
        Uri.TryCreate(text, UriKind.Absolute, out origin) && IsValid(origin);

    /// <summary>The origin that a client of the account API resolves its paths against.</summary>
    public static Uri Require(Uri? origin) =>
        IsValid(origin)
            ? new Uri(origin.GetLeftPart(UriPartial.Authority) + "/")
            : throw new ArgumentException("Account API origin must be an HTTPS host-only origin.", nameof(origin));

    private static bool IsValid([NotNullWhen(true)] Uri? origin) =>
        origin is { IsAbsoluteUri: true, Scheme: "https" } && ContractText.IsBareOrigin(origin);
}
