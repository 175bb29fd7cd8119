namespace Calderun.Core.Application.Downloads;

/// <summary>Turns entity tags from manifests and response headers into one comparable text, and back into a header value.</summary>
public static class HttpEntityTag
{
    private const string WeakPrefix = "W/";

    /// <summary>Gives the tag without its quotation marks, a weak one with "W/" in front, and an absent one as the empty text.</summary>
    public static string Normalize(string? value)
    {
        var tag = (value ?? "").Trim();
        var weak = tag.StartsWith(WeakPrefix, StringComparison.OrdinalIgnoreCase);
        if (weak)
        {
            tag = tag[WeakPrefix.Length..].Trim();
        }

        if (tag is ['"', .. var opaque, '"'])
        {
            tag = opaque;
        }

        return weak ? WeakPrefix + tag : tag;
    }

    public static string ToRequestHeader(string? normalizedValue)
    {
        var tag = Normalize(normalizedValue);
        if (tag.Length == 0)
        {
            return "";
        }

        var prefix = tag.StartsWith(WeakPrefix, StringComparison.Ordinal) ? WeakPrefix : "";
        return $"{prefix}\"{tag[prefix.Length..].Replace("\"", "", StringComparison.Ordinal)}\"";
    }
}
