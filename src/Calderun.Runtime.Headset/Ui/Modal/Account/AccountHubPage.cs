/*
 * Drives the page that a signed-in viewer lands on. The constructor wires the buttons once, and
 * the controller calls Refresh whenever the account or the language may have changed. Whether a
 * shared session exists decides what the last button does, and Refresh makes the same test for its
 * label so that the two agree. Signing out goes through the modal's account, and the page turns
 * only after that has succeeded.
 */
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.People;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Modal.Account;

/// <summary>The viewer's picture and names, and the way to each library page.</summary>
public sealed record AccountHubPageView(
    Node Root,
    SpatialPlaceholderThumbnail Avatar,
    Node AvatarFallback,
    TextLabel DisplayName,
    TextLabel Username,
    Button Likes,
    Button Following,
    Button Unlocked,
    Button History,
    Button AccountStatus,
    TextLabel AccountStatusLabel);

/// <summary>A signed-in viewer's first page. Its last button signs out or, without a shared session, shows the account's status.</summary>
internal sealed class AccountHubPage : ModalPage
{
    private readonly AccountHubPageView view;

    public AccountHubPage(Level1ModalController modal, AccountHubPageView view)
        : base(modal)
    {
        this.view = view;
        view.Likes.Clicked += () => Modal.Relations.ShowLikes();
        view.Following.Clicked += () => Modal.Relations.ShowFollowing();
        view.Unlocked.Clicked += () => Modal.Unlocked.ShowUnlocked();
        view.History.Clicked += () => Modal.History.ShowHistory();
        if (Modal.UsesUnifiedQuestAccountSession)
        {
            OnPress(view.AccountStatus, SignOutAsync);
        }
        else
        {
            view.AccountStatus.Clicked += ShowAccountStatus;
        }
    }

    public void Refresh()
    {
        view.AccountStatusLabel.Text = Text(Modal.UsesUnifiedQuestAccountSession ? QorvUiKey.SignOutAccount : QorvUiKey.AccountStatus);
        // The controller refreshes this page for guests too. Session is then null and the picture
        // and names are left alone.
        if (Modal.Account.Session?.Profile is { } profile)
        {
            view.AvatarFallback.SetActive(!view.Avatar.ApplyReference(profile.AvatarReference));
            view.DisplayName.Text = profile.DisplayName;
            view.Username.Text = PersonIdentityPolicy.FormatUsername(profile.Username);
        }
    }

    private async Task SignOutAsync()
    {
        // False means that the viewer is still signed in, so the page stays and only the status
        // changes.
        if (!await TrySignOutAsync())
        {
            Modal.SetStatus(QorvUiKey.AccountSignOutNeedsNetwork);
            return;
        }

        Modal.Preferences.ShowAllPeople();
        // The viewer may have closed the modal or turned to the settings during the wait, and then
        // neither the status nor the page is touched.
        if (Modal.ModalState == Level1ModalState.Account)
        {
            Modal.SetStatus(QorvUiKey.None);
            Modal.ShowAccountPage(AccountPage.SignIn);
        }
    }

    private async Task<bool> TrySignOutAsync()
    {
        // The button is off during the call so that a second press cannot start another sign-out.
        // The finally block brings it back after a failure or a cancellation as well.
        view.AccountStatus.Interactable = false;
        try
        {
            return await Modal.Account.TrySignOutAsync(Modal.Lifetime);
        }
        finally
        {
            view.AccountStatus.Interactable = true;
        }
    }

    private void ShowAccountStatus()
    {
        QorvUiKey[] facts = [QorvUiKey.FreeAccount, QorvUiKey.UnavailableInBuild, QorvUiKey.ProviderUnavailable];
        if (Modal.Library.ShowLibraryPage(AccountPage.AccountStatus))
        {
            Modal.Library.ShowText(string.Join('\n', facts.Select(fact => $"• {Text(fact)}")));
        }
    }
}
