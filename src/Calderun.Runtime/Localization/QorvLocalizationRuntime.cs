using System.Globalization;
using Calderun.Runtime.Settings;

namespace Calderun.Runtime.Localization;

/// <summary>The interface's texts in the viewer's language. It loads itself on first use; main thread only.</summary>
public sealed class QorvLocalizationRuntime(EngineHost host, FrontendSettingsStore settings)
{
    public const string TableResource = "Localization/QorvUiStrings";

    private ISystemLanguageProvider systemLanguage = new EngineSystemLanguageProvider(host);
    private OrderedDictionary<QorvUiKey, QorvLocalizedEntry>? entries;
    private volatile string? requestLocale;

    /// <summary>Raised with the locale after each <see cref="SetPreference"/>, whether or not the locale changed.</summary>
    public event Action<string>? LocaleChanged;

    public bool IsReady => entries is not null;

    public QorvLanguagePreference Preference => Language.Preference;

    public string CurrentLocale => Language.Locale;

    public bool IsChinese => CurrentLocale == QorvLocales.SimplifiedChinese;

    /// <summary>The current locale for the servers, which any thread may read: null until the language has been chosen.</summary>
    public string? RequestLocale => requestLocale;

    /// <summary>The tag with which catalogue texts are resolved in the current language.</summary>
    public string ContentLocale => QorvContentLocale.ToLegacyLocale(CurrentLocale);

    public IReadOnlyCollection<QorvUiKey> Keys => Entries.Keys;

    // Known without the table, so that the recovery panel speaks the viewer's language even when the table is broken.
    private LanguageChoice Language
    {
        get => field ?? (Language = StoredLanguage());
        set => (field, requestLocale) = (value, value.Locale);
    }

    private OrderedDictionary<QorvUiKey, QorvLocalizedEntry> Entries
    {
        get
        {
            EnsureReady();
            return entries!;
        }
    }

    public void Initialize(ISystemLanguageProvider? systemLanguage = null, string? tableOverride = null)
    {
        this.systemLanguage = systemLanguage ?? new EngineSystemLanguageProvider(host);
        var table = QorvLocalizedTable.Read(tableOverride
            ?? host.Resources.Find(TableResource)
            ?? throw new InvalidOperationException($"QORV_LOCALIZATION_TABLE_MISSING {TableResource}"));
        Language = StoredLanguage();
        entries = table;
    }

    public void EnsureReady()
    {
        if (!IsReady)
        {
            Initialize();
        }
    }

    public string Get(QorvUiKey key, params ReadOnlySpan<object?> arguments) => GetForLocale(key, CurrentLocale, arguments);

    /// <summary>One of a pair of texts that the table does not hold.</summary>
    public string Pick(string english, string chinese) => IsChinese ? chinese : english;

    public string GetForLocale(QorvUiKey key, string? locale, params ReadOnlySpan<object?> arguments)
    {
        if (!Entries.TryGetValue(key, out var entry))
        {
            throw new InvalidOperationException($"QORV_LOCALIZATION_MISSING_KEY {key}");
        }

        var text = locale == QorvLocales.SimplifiedChinese ? entry.zhHans : entry.en;
        return arguments.IsEmpty ? text : string.Format(CultureInfo.InvariantCulture, text, arguments);
    }

    /// <summary>Saves the choice first: when that fails, the language stays as it was.</summary>
    public void SetPreference(QorvLanguagePreference preference)
    {
        EnsureReady();
        settings.Change(stored => stored.interfaceLanguage = QorvLocales.SerializePreference(preference));
        Language = Choose(preference);
        LocaleChanged?.Invoke(CurrentLocale);
    }

    private LanguageChoice StoredLanguage() => Choose(QorvLocales.ParsePreference(settings.Current.interfaceLanguage));

    private LanguageChoice Choose(QorvLanguagePreference preference) =>
        new(preference, QorvLocales.Resolve(preference, systemLanguage.LanguageName));

    private sealed record LanguageChoice(QorvLanguagePreference Preference, string Locale);
}

/// <summary>Reaches a host's string table.</summary>
public static class LocalizationExtensions
{
    extension(EngineHost host)
    {
        public QorvLocalizationRuntime Strings =>
            host.Services.GetOrAdd(host, static owner => new QorvLocalizationRuntime(owner, owner.FrontendSettings));
    }
}
