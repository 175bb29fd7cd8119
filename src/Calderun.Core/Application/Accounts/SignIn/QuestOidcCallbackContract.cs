/*
 * Checks what comes back from a browser sign-in or logout against what this application expects.
 * ValidateAndReadCode goes through the redirect address, the state and the error parameter in that
 * order before it returns the authorization code. ValidateReturn checks the address alone, and
 * BuildLogoutUri makes the address that starts a logout. Mismatches are thrown as
 * InvalidOperationException.
 */
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>Checks the address that the browser returns to, and builds the identity provider's logout address.</summary>
public static class QuestOidcCallbackContract
{
    private const int MaximumCodeLength = 4096;

    public static string ValidateAndReadCode(Uri? callback, Uri? expectedRedirect, string? expectedState)
    {
        if (!MatchesRedirect(callback, expectedRedirect))
        {
            throw new InvalidOperationException("OIDC callback does not match this application.");
        }

        var query = ParseQuery(callback.Query);
        // The state is checked before the error and the code, so a callback that belongs to
        // another attempt can neither end this one nor supply its code.
        if (!query.TryGetValue("state", out var state) || !FixedTimeEquals(state, expectedState))
        {
            throw new InvalidOperationException("OIDC callback state is invalid.");
        }

        // Thrown as a cancellation, so callers can tell an authorization that did not complete
        // from a malformed callback.
        if (query.ContainsKey("error"))
        {
            throw new OperationCanceledException("OIDC authorization did not complete.");
        }

        var code = query.GetValueOrDefault("code");
        return AccountCredentialForm.IsSendable(code, MaximumCodeLength)
            ? code
            : throw new InvalidOperationException("OIDC authorization code is missing.");
    }

    public static Uri BuildLogoutUri(Uri? issuer, string? clientId, Uri? returnUri)
    {
        if (issuer is not { IsAbsoluteUri: true, Scheme: "https" } || string.IsNullOrWhiteSpace(clientId)
            || returnUri is not { IsAbsoluteUri: true })
        {
            throw new ArgumentException("OIDC logout values are invalid.");
        }

        // The relative path resolves against the issuer's own path: an issuer path of "/" gives
        // "/v2/logout" and "/a/" gives "/a/v2/logout", but "/a" loses its last segment.
        return new Uri(
            issuer, "v2/logout?" + QuestOidcPkcePolicy.EncodePairs(("client_id", clientId), ("returnTo", returnUri.AbsoluteUri)));
    }

    public static void ValidateReturn(Uri? callback, Uri? expectedRedirect)
    {
        if (!MatchesRedirect(callback, expectedRedirect))
        {
            throw new InvalidOperationException("OIDC return does not match this application.");
        }
    }

    /// <summary>Compares scheme, host and path; a native application's port may differ from run to run.</summary>
    public static bool MatchesRedirect([NotNullWhen(true)] Uri? callback, Uri? expectedRedirect) =>
        callback is not null
        && expectedRedirect is not null
        && string.Equals(callback.Scheme, expectedRedirect.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(callback.Host, expectedRedirect.Host, StringComparison.OrdinalIgnoreCase)
        && callback.AbsolutePath.TrimEnd('/') == expectedRedirect.AbsolutePath.TrimEnd('/');

    /// <summary>
    /// Pieces are split before decoding, so an encoded "&amp;" or "=" stays inside its value. Only
    /// the first "=" separates: "code=a=b" gives "a=b", and a name alone gets an empty value. A
    /// repeated name throws, so there is no doubt about which value counts. Names are
    /// case-sensitive.
    /// </summary>
    public static IReadOnlyDictionary<string, string> ParseQuery(string? query)
    {
        var parameters = new Dictionary<string, string>();
        foreach (var piece in (query ?? "").TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = piece.Split('=', 2);
            if (!parameters.TryAdd(Decode(pair[0]), pair.Length > 1 ? Decode(pair[1]) : ""))
            {
                throw new InvalidOperationException("OIDC callback contains a duplicate parameter.");
            }
        }

        return parameters;
    }

    /// <summary>
    /// For equal lengths the time taken does not depend on where the texts differ; unequal lengths
    /// give false at once.
    /// </summary>
    public static bool FixedTimeEquals(string? left, string? right) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(left ?? ""), Encoding.UTF8.GetBytes(right ?? ""));

    /// <summary>
    /// Plus signs become spaces before unescaping, so an encoded plus survives: "a+b%2Bc" gives "a
    /// b+c".
    /// </summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
