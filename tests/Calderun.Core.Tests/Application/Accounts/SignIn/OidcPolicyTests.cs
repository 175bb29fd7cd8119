/*
 * Checks the two ends of an OIDC code sign-in: the PKCE pair and authorization address that go
 * out, and the callback that comes back. The methods under test are static and share no state, so
 * each test stands alone. Redirect links both ends, being sent in the address and then matched
 * against the callback.
 */
using Calderun.Core.Application.Accounts.SignIn;

namespace Calderun.Core.Tests.Application.Accounts.SignIn;

public sealed class OidcPolicyTests
{
    private static readonly Uri Redirect = new("https://app.test/callback");

    [Fact]
    public void The_pkce_pair_matches_the_example_of_rfc_7636()
    {
        var pair = QuestOidcPkcePolicy.FromEntropy(
        [
            116, 24, 223, 180, 151, 153, 224, 37, 79, 250, 96, 125, 216, 173, 187, 186,
            22, 212, 37, 77, 105, 214, 191, 240, 91, 88, 5, 88, 83, 132, 141, 121,
        ]);

        // The 32 bytes become 43 base64url characters without padding. The challenge is the
        // SHA-256 of that text, not of the bytes, encoded the same way.
        Assert.Equal("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk", pair.Verifier);
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", pair.Challenge);
    }

    [Fact]
    public void The_authorization_address_encodes_its_values_in_order_and_demands_https()
    {
        // The endpoint's own old=1 is dropped, and spaces in the scope become %20, not a plus
        // sign.
        Assert.Equal(
            "https://id.test/authorize?response_type=code&client_id=a%26b&redirect_uri=https%3A%2F%2Fapp.test%2Fcallback"
            + "&scope=openid%20profile%20email&audience=urn%3Aapi&state=s&nonce=n&code_challenge=c&code_challenge_method=S256",
            Build("https://id.test/authorize?old=1").AbsoluteUri);
        Assert.Throws<ArgumentException>(() => Build("http://id.test/authorize"));

        static Uri Build(string endpoint) =>
            QuestOidcPkcePolicy.BuildAuthorizationUri(new(endpoint), "a&b", Redirect, "urn:api", "s", "n", "c");
    }

    [Theory]
    [InlineData("https://APP.test:8443/callback/?code=a%2Bb+c&state=right", "a+b c")]
    [InlineData("https://app.test/other?state=right&code=a", "OIDC callback does not match this application.")]
    [InlineData("https://app.test/callback?state=right&state=right&code=a", "OIDC callback contains a duplicate parameter.")]
    [InlineData("https://app.test/callback?state=righ&code=a", "OIDC callback state is invalid.")]
    [InlineData("https://app.test/callback?state=right&error&code=a", "OIDC authorization did not complete.")]
    [InlineData("https://app.test/callback?state=right&code=a%0Ab", "OIDC authorization code is missing.")]
    public void A_callback_gives_its_code_or_the_first_rule_it_breaks(string callback, string expected)
    {
        string? code = null;

        var error = Record.Exception(() => code = QuestOidcCallbackContract.ValidateAndReadCode(new(callback), Redirect, "right"));

        // One expected string serves both outcomes, the code or the exception's message. In the
        // first row %2B decodes to a plus sign and the bare plus to a space.
        Assert.Equal(expected, code ?? error?.Message);
    }
}
