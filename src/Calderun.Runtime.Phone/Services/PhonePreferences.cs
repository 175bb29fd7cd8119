/*
 * Reads and writes the viewer's language, person order, subtitle and camera choices, and carries a
 * change on to the parts it affects. Load runs once at start, before the catalogue is sorted. The
 * language is held both here and by Host.Strings, so it is changed there first and stored here
 * only on success.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.People;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Settings;

namespace Calderun.Runtime.Phone.Services;

/// <summary>The viewer's choices, kept in the phone's key-value store and saved as soon as they change.</summary>
public sealed class PhonePreferences(QorvMobilePlayer shell) : PhonePart(shell)
{
    public const string LanguageKey = "qorv.mobile.language";
    public const string OrderKey = "qorv.mobile.person-order";
    public const string MobileSubtitlesKey = "Qorv.Mobile.SubtitlesEnabled";
    public const string CameraDeniedPreference = "Qorv.Mobile.PassthroughCameraDenied";

    /// <summary>
    /// The stored word for the catalogue's own order. Load and SetMobilePersonOrder both translate
    /// it themselves instead of leaving it to PersonDisplayOrderPolicy.
    /// </summary>
    private const string CatalogOrder = "catalog";

    public QorvLanguagePreference Language => QorvLocales.ParsePreference(Host.Preferences.GetString(LanguageKey));

    public PersonDisplayOrder PersonOrder { get; private set; }

    public bool SubtitlesEnabled
    {
        // Subtitles are on until they are turned off. Store writes text that is read back as a
        // number, so the value must stay plain digits.
        get => Host.Preferences.GetInt(MobileSubtitlesKey, 1) == 1;
        set => Store(MobileSubtitlesKey, value ? "1" : "0");
    }

    public bool CameraDenied
    {
        get => Host.Preferences.GetInt(CameraDeniedPreference) != 0;
        set => Store(CameraDeniedPreference, value ? "1" : "0");
    }

    public void Load()
    {
        // The language is written behind the main thread; a write that the disk refuses later is logged as a refusal at once is.
        Host.FrontendSettings.WriteFailed += () => Shell.LogFailure("language", "SETTINGS_NOT_SAVED");
        var order = Host.Preferences.GetString(OrderKey, CatalogOrder);
        PersonOrder = order == CatalogOrder ? PersonDisplayOrder.CatalogOriginal : PersonDisplayOrderPolicy.Parse(order);
        // At start the choice stored here wins over the one Host.Strings holds.
        if (Language != Host.Strings.Preference)
        {
            TrySetLanguage(Language);
        }
    }

    public void SetMobileLanguage(QorvLanguagePreference preference)
    {
        // A refused change leaves the stored key alone, so the old language stays in force in both
        // places.
        if (preference == Language || !TrySetLanguage(preference))
        {
            return;
        }

        Store(LanguageKey, QorvLocales.SerializePreference(preference));
        // These texts were put together in the old language and cannot be translated again, so
        // they are cleared.
        Shell.Film.Notice = Shell.Social.PersonFeedback = Shell.Social.AccountFeedback = "";
        Shell.Interface.Invalidate();
        Shell.RefreshInterface();
    }

    public void SetMobilePersonOrder(PersonDisplayOrder order)
    {
        if (order == PersonOrder)
        {
            return;
        }

        PersonOrder = order;
        Store(OrderKey, order == PersonDisplayOrder.CatalogOriginal ? CatalogOrder : PersonDisplayOrderPolicy.Serialize(order));
        // Needs PersonOrder to be set already, because the sort reads it from here.
        Shell.Catalog.ApplyMobilePersonOrder(selectFirst: true);
        Shell.RefreshInterface();
    }

    private bool TrySetLanguage(QorvLanguagePreference preference)
    {
        // Reports a refusal at once as false; one that comes later arrives through WriteFailed.
        var saved = CacheFiles.Try(() => Host.Strings.SetPreference(preference));
        if (!saved)
        {
            Shell.LogFailure("language", "SETTINGS_NOT_SAVED");
        }

        return saved;
    }

    private void Store(string key, string value)
    {
        Host.Preferences.SetString(key, value);
        // Saved with each change, so a choice does not depend on the application being closed in
        // an orderly way.
        Host.Preferences.Save();
    }
}
