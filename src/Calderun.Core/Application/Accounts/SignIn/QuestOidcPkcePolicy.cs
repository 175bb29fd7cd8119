/*
 * Prepares the outgoing half of a browser sign-in with PKCE. Create makes a random verifier and
 * its challenge; BuildAuthorizationUri sends only the challenge, so the caller must keep the
 * verifier for the later code exchange. EncodePairs does the escaping for this query and for other
 * queries or form bodies.
 */
using System.Security.Cryptography;
using System.Text;

namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>A PKCE code verifier with its S256 challenge.</summary>
public sealed class OidcPkceValues(string verifier, string challenge)
{
    public string Verifier { get; } = verifier ?? throw new ArgumentNullException(nameof(verifier));

    public string Challenge { get; } = challenge ?? throw new ArgumentNullException(nameof(challenge));
}

/// <summary>Makes the PKCE pair (RFC 7636) and the authorization address of a browser sign-in.</summary>
public static class QuestOidcPkcePolicy
{
    public const string Scope = "openid profile email";

    /// <summary>
    /// 32 bytes encode to 43 characters, the shortest verifier that RFC 7636 allows.
    /// </summary>
    public static OidcPkceValues Create() => FromEntropy(RandomNumberGenerator.GetBytes(32));

    public static OidcPkceValues FromEntropy(ReadOnlySpan<byte> entropy)
    {
        var verifier = Base64Url(entropy);
        // The hash covers the verifier's ASCII text, not the raw entropy, because the text is what
        // the server receives and hashes to compare.
        return new(verifier, Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
    }

    /// <summary>
    /// This form uses "-" and "_" and no padding, so the values need no escaping in a query.
    /// </summary>
    public static string Base64Url(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    public static Uri BuildAuthorizationUri(
        Uri? authorizationEndpoint, string clientId, Uri? redirectUri, string audience, string state, string nonce, string challenge)
    {
        if (authorizationEndpoint is not { IsAbsoluteUri: true, Scheme: "https", UserInfo: "" })
        {
            throw new ArgumentException("OIDC authorization endpoint must use HTTPS.", nameof(authorizationEndpoint));
        }

        if (new[] { clientId, audience, state, nonce, challenge }.Any(string.IsNullOrWhiteSpace))
        {
            throw new ArgumentException("OIDC authorization values must be non-empty.");
        }

        // Unlike the endpoint, the redirect may use any scheme, which lets an application's own
        // scheme or a loopback address through.
        if (redirectUri is not { IsAbsoluteUri: true, UserInfo: "" })
        {
            throw new ArgumentException("OIDC redirect URI must be absolute.", nameof(redirectUri));
        }

        var query = EncodePairs(
            ("response_type", "code"),
            ("client_id", clientId),
            ("redirect_uri", redirectUri.AbsoluteUri),
            ("scope", Scope),
            ("audience", audience),
            ("state", state),
            ("nonce", nonce),
            ("code_challenge", challenge),
            ("code_challenge_method", "S256"));
        // Setting Query replaces a query that the endpoint already had.
        return new UriBuilder(authorizationEndpoint) { Query = query }.Uri;
    }

    /// <summary>Writes name and value pairs as a query or a form body.</summary>
    public static string EncodePairs(params (string Name, string Value)[] pairs) =>
        string.Join('&', pairs.Select(pair => $"{Uri.EscapeDataString(pair.Name)}={Uri.EscapeDataString(pair.Value)}"));
}
