namespace Calderun.Runtime.Localization;

/// <summary>Tells the English name of the device's language.</summary>
public interface ISystemLanguageProvider
{
    string LanguageName { get; }
}

/// <summary>Names the host's locale, telling apart only the languages that the interface speaks.</summary>
public sealed class EngineSystemLanguageProvider(EngineHost host) : ISystemLanguageProvider
{
    public string LanguageName => host.SystemLocale.Split('-', '_', '.')[0].ToUpperInvariant() switch
    {
        "ZH" => "Chinese",
        "EN" => "English",
        _ => "Unknown",
    };
}
