/*
 * Runs the password form that the sign-in page shows when there is no shared session. A press on
 * the sign-in button sends both fields to the account's frontend, wipes the password, reports the
 * outcome and, if it worked, turns to the account's first page. The controller also wipes the
 * password when the modal closes or leaves the sign-in page.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Modal.Account;

/// <summary>The fields and buttons of signing in with a password.</summary>
public sealed record CredentialFormView(
    Node Root,
    InputField Identifier,
    InputField Password,
    Button PasswordVisibility,
    TextLabel PasswordVisibilityLabel,
    Button SignIn,
    Button Platform,
    Button CreateAccount,
    Button ForgotPassword);

/// <summary>Signs in with a name and a password, in a scene that has no shared account session.</summary>
internal sealed class CredentialForm : ModalPage
{
    private readonly CredentialFormView view;

    public CredentialForm(Level1ModalController modal, CredentialFormView view)
        : base(modal)
    {
        this.view = view;
        view.Password.IsMasked = true;
        view.PasswordVisibility.Clicked += TogglePasswordVisibility;
        OnPress(view.SignIn, SubmitSignInAsync);
        OnPress(view.Platform, SubmitPlatformSignInAsync);
        view.CreateAccount.Clicked += () => Modal.ShowAccountPage(AccountPage.CreateAccount);
        view.ForgotPassword.Clicked += () => Modal.ShowAccountPage(AccountPage.ForgotPassword);
    }

    /// <summary>
    /// The label is written again on each refresh, because a change of language reaches this form
    /// only through here.
    /// </summary>
    public void Refresh(bool shown)
    {
        view.Root.SetActive(shown);
        ApplyPasswordVisibilityCopy();
    }

    public void ClearPassword() => view.Password.SetTextWithoutNotify("");

    /// <summary>
    /// The label names what a press will do, not how things are: a masked password offers Show.
    /// </summary>
    private void ApplyPasswordVisibilityCopy() =>
        view.PasswordVisibilityLabel.Text = Text(view.Password.IsMasked ? QorvUiKey.Show : QorvUiKey.Hide);

    private void TogglePasswordVisibility()
    {
        view.Password.IsMasked = !view.Password.IsMasked;
        ApplyPasswordVisibilityCopy();
    }

    private async Task SubmitSignInAsync()
    {
        AccountOperationResult result;
        view.SignIn.Interactable = false;
        try
        {
            result = await Modal.Account.Frontend.SubmitCredentialsAsync(view.Identifier.Text, view.Password.Text, Modal.Lifetime);
        }
        finally
        {
            // The password is wiped on success, failure and cancellation alike, while the
            // identifier stays for another try. The call has already been given its text by then.
            ClearPassword();
            view.SignIn.Interactable = true;
        }

        Modal.SetStatus(AccountTexts.ResultCopy(result));
        // The viewer may have left the form during the wait, and must not be pulled back to an
        // account page.
        if (result.Succeeded && view.Root.ActiveInHierarchy)
        {
            Modal.ShowAccountRoot();
        }

        Modal.ApplyAccountState();
    }

    /// <summary>
    /// No page is turned here. The result only sets the status, and the account state is then drawn
    /// again.
    /// </summary>
    private async Task SubmitPlatformSignInAsync()
    {
        var result = await Services.PlatformAuth.SignInAsync(Modal.Lifetime);
        Modal.SetStatus(result.Succeeded ? QorvUiKey.None : QorvUiKey.MetaNotConfigured);
        Modal.ApplyAccountState();
    }
}
