using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Core.Application.Interaction;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Account;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Modal.Account;

/// <summary>The ways to sign in. The device code takes the place of <paramref name="Choices"/> while it is on show.</summary>
public sealed record SignInPageView(
    Node Root,
    Node Choices,
    Button SignIn,
    Button Platform,
    Button Guest,
    Button Fixture,
    Node FixtureHint,
    Button History,
    DeviceActivationView DeviceActivation,
    CredentialFormView Credentials);

/// <summary>What a guest sees of the account: signing in through the shared session or, in a scene without one, with a password.</summary>
internal sealed class SignInPage : ModalPage
{
    private readonly SignInPageView view;

    public SignInPage(Level1ModalController modal, SignInPageView view)
        : base(modal)
    {
        this.view = view;
        DeviceActivation = new DeviceActivationPanel(modal, view.DeviceActivation);
        Credentials = new CredentialForm(modal, view.Credentials);
        view.History.Clicked += () => Modal.History.ShowHistory();
        if (Services.AccountSession is { } account)
        {
            OnPress(view.SignIn, () => SubmitSignInAsync(account));
            OnPress(view.Platform, () => SubmitQuestAccountAsync(account.SignInWithMetaAsync, DescribePlatformSignIn));
            OnPress(view.Guest, () => ContinueAsGuestAsync(account));
            OnPress(view.Fixture, () => SubmitQuestAccountAsync(account.SignInWithDevelopmentFixtureAsync, DescribeFixtureSignIn));
        }
    }

    public DeviceActivationPanel DeviceActivation { get; }

    public CredentialForm Credentials { get; }

    public void Refresh()
    {
        var fixture = Services.AccountSession is { DevelopmentFixtureAvailable: true };
        DeviceActivation.ApplyDeviceActivationState();
        Credentials.Refresh(shown: !Modal.UsesUnifiedQuestAccountSession);
        view.Choices.SetActive(Modal.UsesUnifiedQuestAccountSession && !DeviceActivation.IsVisible);
        view.Platform.Node.SetActive(false);
        view.Fixture.Node.SetActive(fixture);
        view.FixtureHint.SetActive(fixture);
    }

    /// <summary>Lasts until the device code is approved or given up. Once there is a code, its panel tells what went wrong.</summary>
    public async Task SubmitSignInAsync(QuestAccountSessionRuntime account)
    {
        await SubmitQuestAccountAsync(
            account.SignInWithQorvAsync,
            result => result.Succeeded || account.DeviceActivation.State != QuestDeviceActivationState.Idle
                ? QorvUiKey.None
                : QorvUiKey.QorvConfigurationPending);

        // Left as it is, the spent code would be back on show as soon as the viewer signs out.
        if (account.IsSignedIn)
        {
            account.ResetQorvDeviceActivation();
        }
    }

    private static QorvUiKey DescribePlatformSignIn(QuestAccountLoginResult result) =>
        result.Succeeded ? QorvUiKey.None : QorvUiKey.MetaConfigurationPending;

    private static QorvUiKey DescribeFixtureSignIn(QuestAccountLoginResult result) =>
        result.Succeeded ? QorvUiKey.DevelopmentFixtureStatus : AccountTexts.ResultCopy(AccountOperationResult.Failure(result.Error));

    private async Task SubmitQuestAccountAsync(
        Func<CancellationToken, Task<QuestAccountLoginResult>> signIn, Func<QuestAccountLoginResult, QorvUiKey> describe)
    {
        QuestAccountLoginResult result;
        SetAccountButtonsInteractable(false);
        try
        {
            result = await signIn(Modal.Lifetime);
        }
        finally
        {
            SetAccountButtonsInteractable(true);
        }

        Modal.Lifetime.ThrowIfCancellationRequested();
        Modal.Account.SyncQuestAccountState();

        // The viewer may have turned to the settings while the code was waiting.
        if (Modal.ModalState == Level1ModalState.Account)
        {
            Modal.SetStatus(describe(result));
            if (result.Succeeded)
            {
                Modal.ShowAccountPage(AccountPage.Hub);
            }
        }

        Modal.ApplyAccountState();
    }

    private async Task ContinueAsGuestAsync(QuestAccountSessionRuntime account)
    {
        DeviceActivation.Abandon();
        if (account.IsSignedIn && !await Modal.Account.TrySignOutAsync(Modal.Lifetime))
        {
            Modal.SetStatus(QorvUiKey.AccountSignOutNeedsNetwork);
            return;
        }

        Modal.Account.Frontend.SignOut();
        Modal.CloseModal();
    }

    private void SetAccountButtonsInteractable(bool interactable) =>
        view.SignIn.Interactable = view.Platform.Interactable = view.Guest.Interactable = view.Fixture.Interactable = interactable;
}
