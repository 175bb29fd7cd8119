/*
 * Maps between the stored language setting, the viewer's preference and the locale tags.
 * ParsePreference reads the setting, Resolve settles it with the device's language, and
 * ToLegacyLocale converts the resulting locale for catalogue texts.
 */
namespace Calderun.Runtime.Localization;

/// <summary>The viewer's choice of interface language.</summary>
public enum QorvLanguagePreference
{
    System,
    English,
    SimplifiedChinese,
}

/// <summary>The two interface locales, and how a preference leads to one of them.</summary>
public static class QorvLocales
{
    public const string English = "en";
    public const string SimplifiedChinese = "zh-Hans";

    /// <summary>
    /// An explicit choice wins over the device. Otherwise any name starting with "Chinese" gives
    /// zh-Hans, and null or another language gives English.
    /// </summary>
    public static string Resolve(QorvLanguagePreference preference, string? systemLanguageName) => preference switch
    {
        QorvLanguagePreference.English => English,
        QorvLanguagePreference.SimplifiedChinese => SimplifiedChinese,
        _ => systemLanguageName?.StartsWith("Chinese", StringComparison.OrdinalIgnoreCase) == true ? SimplifiedChinese : English,
    };

    /// <summary>
    /// Ignores case and outer spaces, so " zh-cn " is Simplified Chinese; null and unknown values
    /// fall back to System.
    /// </summary>
    public static QorvLanguagePreference ParsePreference(string? value) => value?.Trim().ToUpperInvariant() switch
    {
        "EN" or "EN-US" => QorvLanguagePreference.English,
        "ZH-HANS" or "ZH-CN" => QorvLanguagePreference.SimplifiedChinese,
        _ => QorvLanguagePreference.System,
    };

    /// <summary>
    /// What this writes, ParsePreference reads back as the same preference; "system" does so
    /// through its fallback.
    /// </summary>
    public static string SerializePreference(QorvLanguagePreference preference) => preference switch
    {
        QorvLanguagePreference.English => English,
        QorvLanguagePreference.SimplifiedChinese => SimplifiedChinese,
        _ => "system",
    };
}

/// <summary>The locale tags by which catalogue texts are picked.</summary>
public static class QorvContentLocale
{
    public static string ToLegacyLocale(string? locale) =>
        QorvLocales.SimplifiedChinese.Equals(locale, StringComparison.OrdinalIgnoreCase) ? "zh-CN" : "en-US";
}
