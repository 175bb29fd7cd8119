/*
 * Connects the modal to the events of the application and keeps what it shows in step with them.
 * OnEnable subscribes and then draws everything again, to catch up with what changed while the
 * component was disabled, and OnDisable undoes the subscriptions and stops page requests. The
 * handlers bring the account into line first where it matters, and then refresh the pages and
 * preferences that depend on it. Services that may be absent are reached with a null check, so
 * their events are simply not followed.
 */
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.People;
using Calderun.Core.Domain;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Settings;

namespace Calderun.Runtime.Headset.Ui.Modal;

// How the modal follows the application: its state, the focus, the language, the account and the viewer's relations.
public sealed partial class Level1ModalController
{
    protected override void OnCreate()
    {
        Host.Strings.EnsureReady();
        Services.Portal?.SetPortalSoundEnabled(PortalSoundEnabled);
    }

    protected override void OnEnable()
    {
        Host.Strings.LocaleChanged += HandleLocaleChanged;
        Host.FrontendSettings.WriteFailed += HandleSettingsWriteFailed;
        Services.Bootstrap.StateChanged += HandleStateChanged;
        Services.Bootstrap.RecoverablePlaybackError += Paid.ShowPaidAuthorizationFailure;
        Services.FocusGate?.StabilityChanged += HandleStabilityChanged;
        Services.Subtitles?.Changed += HandleSubtitlesChanged;
        Services.AccountSession?.Changed += HandleAccountChanged;
        Services.Relations?.Changed += HandleRelationsChanged;
        Services.Relations?.SignInRequired += RequireSignIn;
        Services.Overview?.Preferences.RelationChanged += HandleLocalRelationChanged;

        // The account comes first, because the pages drawn next read who is signed in from it.
        Account.SyncQuestAccountState();
        ApplyAllState();
        Unlocked.ResumeUnlockedChannels();
        // OnDisable cancelled the history request, so a history page left open has to ask again.
        if (ModalState == Level1ModalState.Account && CurrentAccountPage == AccountPage.History)
        {
            History.ShowHistory();
        }
    }

    protected override void OnLateUpdate()
    {
        Paid.PollPaidRefreshFailure();
        // Checked each frame as well as on events, so that input follows the modal's state and the
        // focus.
        ApplyInteractivity();
    }

    /// <summary>
    /// Each subscription in OnEnable needs its counterpart here. One left out would make its
    /// handler run twice after the next enable.
    /// </summary>
    protected override void OnDisable()
    {
        Host.Strings.LocaleChanged -= HandleLocaleChanged;
        Host.FrontendSettings.WriteFailed -= HandleSettingsWriteFailed;
        Services.Bootstrap.StateChanged -= HandleStateChanged;
        Services.Bootstrap.RecoverablePlaybackError -= Paid.ShowPaidAuthorizationFailure;
        Services.FocusGate?.StabilityChanged -= HandleStabilityChanged;
        Services.Subtitles?.Changed -= HandleSubtitlesChanged;
        Services.AccountSession?.Changed -= HandleAccountChanged;
        Services.Relations?.Changed -= HandleRelationsChanged;
        Services.Relations?.SignInRequired -= RequireSignIn;
        Services.Overview?.Preferences.RelationChanged -= HandleLocalRelationChanged;

        // ModalState is kept, so that OnEnable can bring the same modal back, but requests and the
        // typed password are dropped.
        CancelPageRequests();
        SignIn.Credentials.ClearPassword();
    }

    protected override void OnDestroy() => Preferences.CancelReconcile();

    /// <summary>
    /// Sets the state and status to what they already are. This repeats their side effects and
    /// fetches the status text again, with its kept arguments, in the present language.
    /// </summary>
    private void ApplyAllState()
    {
        SetState(ModalState);
        SetStatus(Status, statusArguments);
        RefreshPages();
    }

    private void RefreshPages()
    {
        ApplyAccountState();
        Settings.RefreshSettingsCopy();
        Paid.RefreshPaidPlaybackCopy();
    }

    private void HandleStateChanged(AppState state)
    {
        view.Entry.Level1Root.SetActive(state == AppState.PersonActive);
        if (state == AppState.TransitionToStory)
        {
            Paid.NoteStoryEntry();
        }

        // Outside PersonActive the modal's input is switched off and the refreshes below are left
        // for the return to that state.
        if (state != AppState.PersonActive)
        {
            SetInteractive(false);
            return;
        }

        ApplyAccountState();
        ApplyInteractivity();
        Preferences.ReconcileFollowedNavigationIfOn();
    }

    private void HandleStabilityChanged(bool stable)
    {
        ApplyInteractivity();
        if (stable)
        {
            // The gate cannot be null here, since it is the source of this event.
            Services.Layout?.TryPublishLevel1Layout(Services.FocusGate!.FocusEpoch);
            NotifyContentChanged();
            Unlocked.ResumeUnlockedChannels();
        }
    }

    private void HandleLocaleChanged(string locale)
    {
        ApplyAllState();
        // ApplyAllState has renewed the shared texts. What is left are the title and the texts a
        // page writes when it is shown, so the open page is shown again. A closed modal matches no
        // case.
        switch (ModalState)
        {
            // Must stand before the plain Settings case, which would otherwise take the controls
            // help as well and give it the wrong title.
            case Level1ModalState.Settings when ControlsHelpVisible:
                ControlsHelp.ShowControlsHelp();
                break;
            case Level1ModalState.Settings:
                SetTitle(Host.Strings.Get(QorvUiKey.Settings));
                break;
            case Level1ModalState.Account when CurrentAccountPage == AccountPage.Unlocked:
                Unlocked.ShowUnlocked();
                break;
            case Level1ModalState.Account:
                ShowAccountPage(CurrentAccountPage);
                break;
        }
    }

    private void HandleSubtitlesChanged() => Settings.RefreshSettingsCopy();

    // A write behind that the disk refused, such as a full one, is told as a refusal at the time of the change is.
    private void HandleSettingsWriteFailed() => SetStatus(QorvUiKey.SettingsNotSaved);

    private void HandleAccountChanged()
    {
        // Read before the sync, which can move the page. A refreshed token of the same account
        // keeps the page, so the two are equal and nothing turns, while a sign-out or another
        // account may change it.
        var pageBefore = CurrentAccountPage;
        Account.SyncQuestAccountState();
        Unlocked.HandleUnlockedAccountChanged();
        Preferences.ReconcilePersonDisplayOrder(selectFirst: false);
        Preferences.ReconcileFollowedNavigationIfOn();

        // A page of the account before must not stay on show. The paid page suits any account.
        if (ModalState == Level1ModalState.Account && CurrentAccountPage != pageBefore && !Paid.IsVisible)
        {
            ShowAccountRoot();
        }

        RefreshPages();
    }

    private void HandleRelationsChanged()
    {
        // Only this order depends on whom the viewer follows, so a changed relation cannot disturb
        // the others.
        if (Preferences.DisplayOrder == PersonDisplayOrder.FollowingFirst)
        {
            Preferences.ReconcilePersonDisplayOrder(selectFirst: false);
        }

        Preferences.ReconcileFollowedNavigationIfOn();
        Relations.RedrawIfShown();
        Settings.RefreshSettingsCopy();
    }

    private void HandleLocalRelationChanged(UserPersonRelation relation)
    {
        if (IsSignedIn)
        {
            Preferences.ReconcileFollowedNavigationIfOn();
        }
    }
}
