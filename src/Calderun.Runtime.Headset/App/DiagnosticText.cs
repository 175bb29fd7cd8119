using System.Text.RegularExpressions;

namespace Calderun.Runtime.Headset.App;

/// <summary>Makes free text fit for the log.</summary>
public static partial class DiagnosticText
{
    [GeneratedRegex(@"https?://[^\s]+", RegexOptions.IgnoreCase)]
    private static partial Regex Address { get; }

    // The key may be quoted, as in JSON, and the value may be quoted or follow a scheme, as in "Authorization: Bearer X".
    [GeneratedRegex(
        """(token|authorization|signature|sig|email|account|key)"?\s*[=:]\s*(?:"[^"]*"|(?:(?:bearer|basic)\s+)?[^\s,;]+)""",
        RegexOptions.IgnoreCase)]
    private static partial Regex Credential { get; }

    [GeneratedRegex(@"[A-Z0-9._%+-]+@[A-Z0-9.-]+\.[A-Z]{2,}", RegexOptions.IgnoreCase)]
    private static partial Regex EmailAddress { get; }

    /// <summary>The text on one line, without addresses, credentials or e-mail addresses.</summary>
    public static string SanitizeDiagnosticText(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return "unavailable";
        }

        value = Address.Replace(value, "<redacted-url>");
        value = Credential.Replace(value, "$1=<redacted>");
        value = EmailAddress.Replace(value, "<redacted-email>");
        return value.Replace('\r', ' ').Replace("\n", " <- ").Trim();
    }
}
