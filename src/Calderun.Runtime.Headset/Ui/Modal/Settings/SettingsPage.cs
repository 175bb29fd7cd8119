/*
 * Connects each settings row to its handler in the constructor, and draws the rows from the stored
 * preferences and the services. Most handlers save through ViewerPreferences, whose Change method
 * calls back into RefreshSettingsCopy, so a handler that uses it need not redraw.
 * RefreshSettingsCopy reads every value afresh and can be called at any time. The only value that
 * the page itself keeps between draws is the state of the image cache clearing.
 */
using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.People;
using Calderun.Runtime.Content;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Modal.Settings;

/// <summary>The settings: each press changes one value, applies it at once and redraws the page.</summary>
internal sealed class SettingsPage : ModalPage
{
    private readonly SettingsPageView view;
    private readonly ActionLabel followedOnlyHint;
    /// <summary>
    /// Both the text of the cache row and, while it is ImageCacheClearing, the guard against a
    /// second clearing.
    /// </summary>
    private QorvUiKey imageCacheStatus;

    public SettingsPage(Level1ModalController modal, SettingsPageView view)
        : base(modal)
    {
        this.view = view;
        followedOnlyHint = new ActionLabel(view.FollowedOnlyHint);
        // The language is changed through Host.Strings and not on the settings record, so this
        // uses TrySave, which still reports a refused save on the status line.
        view.Language.Button.Clicked += () => Preferences.TrySave(CycleInterfaceLanguage);
        OnPress(view.FollowedOnly.Button, ToggleFollowedOnlyAsync);
        view.PersonOrder.Button.Clicked += CyclePersonDisplayOrder;
        view.PortalSound.Button.Clicked += TogglePortalSound;
        view.Subtitles.Button.Clicked += () => Services.Subtitles?.ToggleEnabled();
        OnPress(view.ImageCache.Button, ClearImageCacheAsync);
        view.ControlsHelp.Clicked += () => Modal.ControlsHelp.ShowControlsHelp();
    }

    private ViewerPreferences Preferences => Modal.Preferences;

    private bool IsClearingImageCache => imageCacheStatus == QorvUiKey.ImageCacheClearing;

    public void ShowSettingsPage()
    {
        Modal.SignIn.Credentials.ClearPassword();
        Modal.SetOnlyPage(view.Root, QorvUiKey.Settings, canGoBack: false);
        // A clearing goes on while the page is hidden, so its progress text survives a reopening;
        // the result of a finished one is dropped.
        imageCacheStatus = IsClearingImageCache ? imageCacheStatus : QorvUiKey.None;
        RefreshSettingsCopy();
        ShowRestingStatus();
    }

    /// <summary>The build version while this page shows, and nothing over any other page.</summary>
    public void ShowRestingStatus()
    {
        // A successful save can call this while another page is open, so both the modal's state
        // and the root are checked.
        var shown = Modal.ModalState == Level1ModalState.Settings && view.Root.ActiveSelf;
        Modal.SetStatus(shown ? QorvUiKey.BuildVersion : QorvUiKey.None, Host.Package.Version);
    }

    public void RefreshSettingsCopy()
    {
        view.Language.Value.Text = Text(Host.Strings.Preference switch
        {
            QorvLanguagePreference.SimplifiedChinese => QorvUiKey.LanguageSimplifiedChinese,
            QorvLanguagePreference.English => QorvUiKey.LanguageEnglish,
            _ => QorvUiKey.LanguageSystem,
        });
        view.PersonOrder.Value.Text = Text(Preferences.DisplayOrder switch
        {
            PersonDisplayOrder.FollowingFirst => QorvUiKey.OrderFollowingFirst,
            PersonDisplayOrder.NewestFirst => QorvUiKey.OrderNewestFirst,
            _ => QorvUiKey.OrderRandom,
        });
        // A signed-out viewer sees this as off even when the stored value is on.
        ShowSwitch(view.FollowedOnly, Modal.FollowedOnlyEnabled, available: Modal.IsSignedIn);
        ShowFollowedOnlyHint();
        ShowSwitch(view.PortalSound, Modal.PortalSoundEnabled, available: true);
        ShowSwitch(view.Subtitles, Services.Subtitles is { SubtitlesEnabled: true }, available: Services.Subtitles is not null);
        view.Subtitles.Button.Interactable = Services.Subtitles is not null;
        view.ImageCache.Value.Text = Text(imageCacheStatus);
        view.ImageCache.Button.Interactable =
            !IsClearingImageCache && Bootstrap.ContentRepositoryForDiagnostics is not null;
    }

    /// <summary>
    /// An unavailable setting reads Off whatever its value; the value itself is not changed.
    /// </summary>
    private void ShowSwitch(SettingRow row, bool on, bool available)
    {
        row.Value.Text = Text(on && available ? QorvUiKey.On : QorvUiKey.Off);
        row.Switch?.Show(on, available);
    }

    private void ShowFollowedOnlyHint()
    {
        var relations = Services.Relations is { IsRealAccount: true, State: var state } ? state : null;
        // The order of the arms matters: incomplete follows must be caught before the overlap is
        // tested, or a list still loading could look like one without matches. With the filter on,
        // follows {a, b} and people {c, d} give the show-all hint, while follows {a, c} give none.
        // Without a real account, a signed-in viewer gets no hint.
        var hint = relations switch
        {
            _ when !Modal.IsSignedIn => QorvUiKey.SignInRequired,
            { FollowsComplete: false } => Modal.Relations.WaitingText,
            not null when Modal.FollowedOnlyEnabled && !relations.Follows.Intersect(Bootstrap.PersonIds).Any() =>
                QorvUiKey.PersonRelationsShowAll,
            _ => QorvUiKey.None,
        };
        // Only the show-all hint gets an action, which turns the filter off.
        followedOnlyHint.Show(Text(hint), hint == QorvUiKey.PersonRelationsShowAll ? Preferences.ShowAllPeople : null);
    }

    /// <summary>
    /// Goes from System to English to Simplified Chinese and back to System.
    /// </summary>
    private void CycleInterfaceLanguage() => Host.Strings.SetPreference(Host.Strings.Preference switch
    {
        QorvLanguagePreference.System => QorvLanguagePreference.English,
        QorvLanguagePreference.English => QorvLanguagePreference.SimplifiedChinese,
        _ => QorvLanguagePreference.System,
    });

    private async Task ToggleFollowedOnlyAsync()
    {
        if (!Modal.IsSignedIn)
        {
            Modal.RequireSignIn();
            return;
        }

        Preferences.Change(settings => settings.followedPeopleOnly = !settings.followedPeopleOnly);
        // This reads the stored value, so it has to follow the change. After a refused save it
        // applies the old value again.
        await Preferences.ReconcileFollowedNavigationAsync();
    }

    private void CyclePersonDisplayOrder()
    {
        var next = Preferences.DisplayOrder switch
        {
            PersonDisplayOrder.Random => PersonDisplayOrder.FollowingFirst,
            PersonDisplayOrder.FollowingFirst => PersonDisplayOrder.NewestFirst,
            _ => PersonDisplayOrder.Random,
        };
        Preferences.Change(settings => settings.personDisplayOrder = PersonDisplayOrderPolicy.Serialize(next));
        // The new order is not passed on: it is parsed again from the stored record, so the save
        // must come first.
        Preferences.ReconcilePersonDisplayOrder(selectFirst: true);
    }

    private void TogglePortalSound()
    {
        Preferences.Change(settings => settings.portalSoundEnabled = !settings.portalSoundEnabled);
        Services.Portal?.SetPortalSoundEnabled(Modal.PortalSoundEnabled);
    }

    private async Task ClearImageCacheAsync()
    {
        if (IsClearingImageCache || Bootstrap.ContentRepositoryForDiagnostics is not { } catalog)
        {
            return;
        }

        // Set before the first await, so that a second press returns at the guard above, and drawn
        // at once to disable the button.
        imageCacheStatus = QorvUiKey.ImageCacheClearing;
        RefreshSettingsCopy();
        imageCacheStatus = await TryClearImagesAsync(catalog) ? QorvUiKey.ImageCacheCleared : QorvUiKey.ImageCacheClearFailed;
        // The modal may be gone by the time the clearing ends, and then its labels must not be
        // touched.
        if (!Modal.IsDestroyed)
        {
            RefreshSettingsCopy();
        }
    }

    /// <summary>
    /// Turns every exception into false. One that escaped would leave the status at
    /// ImageCacheClearing, and with it the row disabled.
    /// </summary>
    private async Task<bool> TryClearImagesAsync(QorvCatalogContentRepository catalog)
    {
        try
        {
            Host.DecodedTextures.ClearRetained();
            return await catalog.ClearAuxiliaryImageCacheAsync();
        }
        catch (Exception failure)
        {
            Host.Absorbed("QORV_IMAGE_CACHE_CLEAR", "clear", failure);
            return false;
        }
    }
}
