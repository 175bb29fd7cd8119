/*
 * Owns the modal's state, its single visible page and its status line, and creates the page
 * objects that do the rest. Opening runs from OpenModal through SetState to the first page of the
 * state. Every account page goes through ShowAccountPage, which moves the account's frontend and
 * then lets SetOnlyPage switch the nodes. The pages call back into the controller for status,
 * titles and navigation, and share its account and preferences. Turning a page or closing cancels
 * the requests of the page before.
 */
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Interaction;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Ui.Modal.Account;
using Calderun.Runtime.Headset.Ui.Modal.Library;
using Calderun.Runtime.Headset.Ui.Modal.Paid;
using Calderun.Runtime.Headset.Ui.Modal.Settings;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Modal;

/// <summary>
/// The panel behind the Settings and Account buttons. It shows one page at a time, blocks the person's panels while it is open,
/// and takes input only while the headset's focus is stable.
/// </summary>
public sealed partial class Level1ModalController : Component, IDismissiblePanel
{
    public const string LocalPreferenceUserId = PersonOverviewVisibilityController.DefaultPreferenceUserId;

    private readonly ModalView view;
    /// <summary>
    /// Kept beside Status so that the same line can be formatted again after a change of language.
    /// </summary>
    private object?[] statusArguments = [];

    public Level1ModalController(ModalServices services, ModalView view)
    {
        (Services, this.view) = (services, view);
        // The pages receive this controller while it is still being built. Services has to be set
        // before them, since the hub's constructor already asks whether there is a shared session.
        Account = new ModalAccount(services.AccountSession, services.AccountService, new ComponentFailureLog(this));
        Preferences = new ViewerPreferences(this);
        Settings = new SettingsPage(this, view.Settings);
        ControlsHelp = new ControlsHelpPage(this, view.ControlsHelp);
        SignIn = new SignInPage(this, view.SignIn);
        Hub = new AccountHubPage(this, view.Hub);
        Library = new LibraryPage(this, view.Library);
        Relations = new RelationsPage(this);
        Unlocked = new UnlockedChannelsPage(this);
        History = new WatchHistoryPageController(this, view.History);
        Paid = new PaidPlaybackPage(this, view.Paid);

        view.Entry.Settings.Clicked += ToggleSettings;
        view.Entry.Account.Clicked += ToggleAccount;
        view.Frame.Back.Clicked += () => TryHandleBack();
        view.Frame.Close.Clicked += CloseModal;
    }

    public Level1ModalState ModalState { get; private set; }

    public bool IsOpen => ModalState != Level1ModalState.None;

    public bool IsSignedIn => Account.IsSignedIn;

    /// <summary>
    /// Guests share one local id, so their preferences are kept apart from those of an account.
    /// </summary>
    public string ActivePreferenceUserId => Account.Session?.AccountId ?? LocalPreferenceUserId;

    public AccountPage CurrentAccountPage => Account.Frontend.Page;

    public AccountFrontendState AccountState => Account.Frontend.State;

    public bool UsesUnifiedQuestAccountSession => Services.AccountSession is not null;

    public bool UsesEditorFixture => Account.Session is { IsDevelopmentFixture: true };

    public bool DeviceActivationVisible => SignIn.DeviceActivation.IsVisible;

    /// <summary>
    /// Tells whether the page itself is switched on. Closing the modal hides only the frame around
    /// it, so this can stay true afterwards and is tested together with ModalState.
    /// </summary>
    public bool ControlsHelpVisible => view.ControlsHelp.Root.ActiveSelf;

    public bool HistoryVisible => History.IsVisible;

    public bool UnlockedChannelsVisible => Unlocked.IsVisible;

    public bool FollowedOnlyEnabled => Preferences.Current.followedPeopleOnly;

    public bool PortalSoundEnabled => Preferences.Current.portalSoundEnabled;

    internal ModalServices Services { get; }

    internal ModalAccount Account { get; }

    internal ViewerPreferences Preferences { get; }

    internal SettingsPage Settings { get; }

    internal ControlsHelpPage ControlsHelp { get; }

    internal SignInPage SignIn { get; }

    internal AccountHubPage Hub { get; }

    internal LibraryPage Library { get; }

    internal RelationsPage Relations { get; }

    internal UnlockedChannelsPage Unlocked { get; }

    internal WatchHistoryPageController History { get; }

    internal PaidPlaybackPage Paid { get; }

    /// <summary>What the status line says.</summary>
    internal QorvUiKey Status { get; private set; }

    public void ToggleSettings() => OpenModal(Level1ModalPolicy.Toggle(ModalState, Level1ModalState.Settings));

    public void ToggleAccount() => OpenModal(Level1ModalPolicy.Toggle(ModalState, Level1ModalState.Account));

    /// <summary>Opens on the first page of a state, or closes for <see cref="Level1ModalState.None"/>.</summary>
    public void OpenModal(Level1ModalState state)
    {
        // The session may have changed since the last event was handled, and ShowAccountRoot below
        // chooses between hub and sign-in by it.
        Account.SyncQuestAccountState();
        if (state == Level1ModalState.None)
        {
            CloseModal();
            return;
        }

        SetState(state);
        // Cleared before the page is shown, because showing an account page may set the notice of
        // a pending restore, which has to survive.
        SetStatus(QorvUiKey.None);
        if (state == Level1ModalState.Settings)
        {
            Settings.ShowSettingsPage();
        }
        else
        {
            ShowAccountRoot();
        }
    }

    public void CloseModal()
    {
        // Requests are cancelled even when the modal is closed already. The rest is needed only
        // when it is open.
        CancelPageRequests();
        if (IsOpen)
        {
            SignIn.DeviceActivation.Abandon();
            SignIn.Credentials.ClearPassword();
            SetState(Level1ModalState.None);
        }
    }

    /// <summary>Takes one step back, the last of which closes the modal. False when it was closed already.</summary>
    public bool TryHandleBack()
    {
        // The order of the cases matters. Signed in on the history page, the first call shows the
        // hub, the second closes the modal and the third returns false.
        switch (ModalState)
        {
            case Level1ModalState.None:
                return false;
            // Comes before the other account cases, because the sign-in page would otherwise reach
            // the default and close the modal instead of giving up only the code.
            case Level1ModalState.Account when SignIn.DeviceActivation.IsUnderWay:
                Host.Forget(SignIn.DeviceActivation.CancelDeviceActivationAndResetAsync(showSignInPage: true));
                break;
            case Level1ModalState.Settings when ControlsHelpVisible:
                Settings.ShowSettingsPage();
                break;
            case Level1ModalState.Account when CurrentAccountPage is not (AccountPage.SignIn or AccountPage.Hub):
                ShowAccountRoot();
                break;
            default:
                CloseModal();
                break;
        }

        return true;
    }

    /// <summary>Turns to the hub or the sign-in page. A closed modal stays closed.</summary>
    public void ShowAccountRoot() => ShowAccountPage(IsSignedIn ? AccountPage.Hub : AccountPage.SignIn);

    internal void ShowAccountPage(AccountPage page)
    {
        // Leaving the sign-in page by any route passes here, so a typed password does not outlast
        // it.
        if (page != AccountPage.SignIn)
        {
            SignIn.Credentials.ClearPassword();
        }

        // Navigating comes before the choice of node, since asking for the hub without being
        // signed in resets the frontend.
        Account.Navigate(page);
        // The third arm has to precede the hub and the library: a guest who asks for the hub or a
        // library page gets the sign-in page. The pages for creating and recovering an account
        // stand above it, as they are meant for guests.
        var root = page switch
        {
            AccountPage.CreateAccount or AccountPage.CreateVerification => view.CreateAccountPage,
            AccountPage.ForgotPassword or AccountPage.ForgotVerification or AccountPage.ResetPassword => view.ForgotPasswordPage,
            _ when page == AccountPage.SignIn || !IsSignedIn => view.SignIn.Root,
            AccountPage.Hub => view.Hub.Root,
            _ => view.Library.Root,
        };
        SetOnlyPage(root, AccountTexts.TitleOf(page), canGoBack: page is not (AccountPage.SignIn or AccountPage.Hub));
        ApplyAccountState();
    }

    /// <summary>Whatever the page before was waiting for is dropped.</summary>
    internal void SetOnlyPage(Node page, QorvUiKey title, bool canGoBack)
    {
        // A page that loads something must start its request after this call, or it would be
        // cancelled here at once.
        CancelPageRequests();
        foreach (var other in view.Pages)
        {
            // Pages missing from view.Pages are neither shown nor hidden by this loop.
            other.SetActive(other == page);
        }

        SetTitle(title == QorvUiKey.None ? "" : Host.Strings.Get(title));
        view.Frame.Back.Node.SetActive(canGoBack);
    }

    internal void SetTitle(string title) => view.Frame.Title.Text = title;

    internal void SetStatus(QorvUiKey key, params object?[] arguments)
    {
        (Status, statusArguments) = (key, arguments);
        // None empties the line without looking up a text.
        view.Frame.Status.Text = key == QorvUiKey.None ? "" : Host.Strings.Get(key, arguments);
    }

    /// <summary>
    /// Tells the panel's compositor layer, if the frame has one, that what it shows has changed.
    /// </summary>
    internal void NotifyContentChanged() => view.Frame.Root.Get<Media3VovuriCompositorPanelLayer>()?.NotifyDynamicContentChanged();

    /// <summary>Opens the sign-in page and says why.</summary>
    internal void RequireSignIn()
    {
        // Opening clears the status, so the reason has to be set afterwards.
        OpenModal(Level1ModalState.Account);
        SetStatus(QorvUiKey.SignInRequired);
    }

    internal void ApplyAccountState()
    {
        var restoring = Services.AccountSession is { IsRestorePending: true };
        // While a restore is pending its notice replaces any status. Once it is over, only that
        // notice is cleared: SignInRequired, for instance, stays as it is.
        if (ModalState == Level1ModalState.Account && (restoring || Status == QorvUiKey.AccountRestorePending))
        {
            SetStatus(restoring ? QorvUiKey.AccountRestorePending : QorvUiKey.None);
        }

        Services.Overview?.SetPreferenceUserId(ActivePreferenceUserId);
        view.Entry.AccountLabel.Text = Host.Strings.Get(IsSignedIn ? QorvUiKey.Account : QorvUiKey.SignIn);
        Hub.Refresh();
        SignIn.Refresh();
    }

    private void SetState(Level1ModalState state)
    {
        // IsOpen is derived from ModalState, so the state has to be set before the four calls that
        // use it.
        ModalState = state;
        view.Frame.Root.SetActive(IsOpen);
        Services.Overview?.SetExternalInteractionBlocked(IsOpen);
        Services.Chrome?.SetNavigationInteractionBlocked(IsOpen);
        ApplyInteractivity();
    }

    /// <summary>
    /// Without a focus gate the focus counts as stable, so only a gate that reports otherwise, or a
    /// closed modal, switches input off.
    /// </summary>
    private void ApplyInteractivity() => SetInteractive(IsOpen && Services.FocusGate is not { IsFocusedStable: false });

    private void SetInteractive(bool interactive) => view.Frame.Group.SetInteractive(interactive);

    private void CancelPageRequests()
    {
        History.CancelHistoryPage();
        Unlocked.CancelUnlockedChannelsRequest();
        Paid.CancelPaidRequests();
    }
}
