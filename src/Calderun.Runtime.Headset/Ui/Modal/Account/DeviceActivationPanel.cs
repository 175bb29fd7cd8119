/*
 * Shows the address, code and progress of a device activation, all read from the shared session
 * each time ApplyDeviceActivationState runs. Cancelling follows a fixed order: cancel, wait for
 * the running sign-in to end, reset, then draw the page again. Regenerating does the same and then
 * starts a new sign-in through the sign-in page. Without a shared session the panel stays hidden
 * and cancelling does nothing.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Core.Application.Interaction;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Account;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Modal.Account;

/// <summary>The parts of the device-code panel that change.</summary>
public sealed record DeviceActivationView(Node Root, TextLabel Url, TextLabel Code, TextLabel Status, Button Regenerate, Button Cancel);

/// <summary>Shows the code that the viewer approves on another device, and how that is going.</summary>
internal sealed class DeviceActivationPanel : ModalPage
{
    /// <summary>
    /// Caps the wait in WaitForSignInToEndAsync. At 60 frames a second, 30 frames are half a
    /// second.
    /// </summary>
    private const int MostFramesToSettle = 30;

    private readonly DeviceActivationView view;

    public DeviceActivationPanel(Level1ModalController modal, DeviceActivationView view)
        : base(modal)
    {
        this.view = view;
        OnPress(view.Regenerate, RegenerateDeviceActivationAsync);
        OnPress(view.Cancel, () => CancelDeviceActivationAndResetAsync(showSignInPage: true));
    }

    public bool IsVisible => view.Root.ActiveSelf;

    /// <summary>
    /// Either half can hold alone: an activation that has ended may still be on show, and one that
    /// is active may not have been drawn yet.
    /// </summary>
    public bool IsUnderWay => IsVisible || Services.AccountSession is { DeviceActivationActive: true };

    public void ApplyDeviceActivationState()
    {
        // The pattern fails, and the panel hides, when there is no session, when the viewer is
        // signed in or when the activation is idle.
        if (Services.AccountSession is not { IsSignedIn: false, DeviceActivation.State: not QuestDeviceActivationState.Idle } account)
        {
            view.Root.SetActive(false);
            return;
        }

        var activation = account.DeviceActivation;
        // The session's display text is preferred, and the activation's own address serves when
        // that text is blank.
        var address = string.IsNullOrWhiteSpace(account.DeviceActivationDisplayText)
            ? activation.VerificationUrl
            : account.DeviceActivationDisplayText;
        view.Root.SetActive(true);
        view.Url.Text = string.IsNullOrWhiteSpace(address) ? "" : Text(QorvUiKey.DeviceActivationUrl, address);
        view.Code.Text = string.IsNullOrWhiteSpace(activation.UserCode) ? "" : Text(QorvUiKey.DeviceActivationCode, activation.UserCode);
        view.Status.Text = Text(AccountTexts.StatusOf(activation.State));
        // A new code is offered only when the present activation is no longer active.
        view.Regenerate.Node.SetActive(!activation.IsActive);
    }

    /// <summary>Gives up any code without turning the page.</summary>
    public void Abandon()
    {
        if (IsUnderWay)
        {
            // The caller does not wait for this, so closing the modal is not held up by the
            // cancellation.
            Host.Forget(CancelDeviceActivationAndResetAsync(showSignInPage: false));
        }
    }

    public async Task CancelDeviceActivationAndResetAsync(bool showSignInPage)
    {
        if (Services.AccountSession is not { } account)
        {
            return;
        }

        await account.CancelQorvDeviceActivationAsync(Modal.Lifetime);
        // The reset comes after the wait so that, as far as the frame limit allows, the sign-in
        // has ended before its activation is cleared.
        await WaitForSignInToEndAsync(account);
        account.ResetQorvDeviceActivation();
        // The modal may have closed or the sign-in gone through during the waits. The page is then
        // only refreshed and not turned.
        if (showSignInPage && Modal.ModalState == Level1ModalState.Account && !Modal.IsSignedIn)
        {
            Modal.ShowAccountPage(AccountPage.SignIn);
        }
        else
        {
            Modal.SignIn.Refresh();
        }
    }

    private async Task RegenerateDeviceActivationAsync()
    {
        await CancelDeviceActivationAndResetAsync(showSignInPage: true);
        if (Services.AccountSession is { } account)
        {
            await WaitForSignInToEndAsync(account);
            await Modal.SignIn.SubmitSignInAsync(account);
        }
    }

    private async Task WaitForSignInToEndAsync(QuestAccountSessionRuntime account)
    {
        // Ends early once the state leaves SigningIn. After the last frame it returns even if the
        // sign-in is still running, and callers go on regardless.
        for (var frame = 0; frame < MostFramesToSettle && account.State == QuestAccountSessionState.SigningIn; frame++)
        {
            await Host.NextFrame(Modal.Lifetime);
        }
    }
}
