/*
 * Checks by example what SanitizeDiagnosticText makes of blank text, addresses, line breaks and
 * credentials; a quoted value is replaced whole, spaces included, and a Bearer token together with
 * its scheme.
 */
using Calderun.Runtime.Headset.App;

namespace Calderun.Runtime.Headset.Tests.App;

public class DiagnosticTextTests
{
    [Theory]
    [InlineData(" ", "unavailable")]
    [InlineData("GET https://media.example/a?sig=1 failed\nfor ann@example.org", "GET <redacted-url> failed <- for <redacted-email>")]
    [InlineData("Token = abc; next", "Token=<redacted>; next")]
    [InlineData("Authorization: Bearer abc next", "Authorization=<redacted> next")]
    [InlineData("""{"accessToken":"a b","count":1}""", """{"accessToken=<redacted>,"count":1}""")]
    public void Secrets_never_survive_the_sanitiser(string text, string expected) =>
        Assert.Equal(expected, DiagnosticText.SanitizeDiagnosticText(text));
}
