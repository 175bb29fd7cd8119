namespace Calderun.Core.Domain;

/// <summary>A catalogue text in Simplified Chinese and English.</summary>
public sealed class LocalizedText
{
    public string zh = "";
    public string en = "";

    public static bool IsBlank(LocalizedText? text) => string.IsNullOrWhiteSpace(text?.zh) && string.IsNullOrWhiteSpace(text?.en);

    /// <summary>The text for a locale, or the other language's when that one is blank.</summary>
    public string Resolve(string? locale)
    {
        var prefersChinese = locale?.StartsWith("zh", StringComparison.OrdinalIgnoreCase) == true;
        var (preferred, fallback) = prefersChinese ? (zh, en) : (en, zh);
        return string.IsNullOrWhiteSpace(preferred) ? fallback ?? "" : preferred;
    }

    internal LocalizedText Copy() => (LocalizedText)MemberwiseClone();
}
