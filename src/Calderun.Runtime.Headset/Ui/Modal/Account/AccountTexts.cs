/*
 * Turns account pages, sign-in results and device-code states into text keys. The controller takes
 * its titles from here, the sign-in page and the password form their results, and the device-code
 * panel its status. Each method is a switch without state whose last arm catches the values not
 * listed.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Modal.Account;

/// <summary>The words for the pages and outcomes of signing in. What a server said is never shown.</summary>
internal static class AccountTexts
{
    /// <summary>
    /// The steps of one task share a title: asking for a new password, verifying and resetting all
    /// read RecoverAccount. SignIn and Hub have no arm of their own and fall through to Account.
    /// </summary>
    public static QorvUiKey TitleOf(AccountPage page) => page switch
    {
        AccountPage.CreateAccount or AccountPage.CreateVerification => QorvUiKey.CreateAccount,
        AccountPage.ForgotPassword or AccountPage.ForgotVerification or AccountPage.ResetPassword => QorvUiKey.RecoverAccount,
        AccountPage.Likes => QorvUiKey.Likes,
        AccountPage.Following => QorvUiKey.Following,
        AccountPage.Unlocked => QorvUiKey.Unlocked,
        AccountPage.History => QorvUiKey.History,
        AccountPage.AccountStatus => QorvUiKey.AccountStatus,
        _ => QorvUiKey.Account,
    };

    /// <summary>
    /// The error is looked at before Succeeded, so a listed error decides the text by itself. A
    /// failure with an unlisted error gives SignInTemporarilyUnavailable, and a success without a
    /// listed error gives None, which empties the status line.
    /// </summary>
    public static QorvUiKey ResultCopy(AccountOperationResult result) => result.Error switch
    {
        AccountOperationError.IdentifierRequired => QorvUiKey.EnterEmailOrUsername,
        AccountOperationError.PasswordRequired => QorvUiKey.EnterPassword,
        AccountOperationError.LeadingOrTrailingWhitespace => QorvUiKey.RemoveOuterSpaces,
        AccountOperationError.ValueTooLong => QorvUiKey.EntryTooLong,
        AccountOperationError.DuplicateSubmission => QorvUiKey.SignInInProgress,
        AccountOperationError.ServiceUnavailable => QorvUiKey.AccountServiceNotConfigured,
        AccountOperationError.ProviderUnavailable => QorvUiKey.ProviderUnavailable,
        _ => result.Succeeded ? QorvUiKey.None : QorvUiKey.SignInTemporarilyUnavailable,
    };

    /// <summary>
    /// Idle has no arm and gives None. The panel hides itself in that state, so no text is needed.
    /// </summary>
    public static QorvUiKey StatusOf(QuestDeviceActivationState state) => state switch
    {
        QuestDeviceActivationState.Creating => QorvUiKey.DeviceActivationCreating,
        QuestDeviceActivationState.WaitingForApproval => QorvUiKey.DeviceActivationWaiting,
        QuestDeviceActivationState.PausedForFocus => QorvUiKey.DeviceActivationPaused,
        QuestDeviceActivationState.NetworkRetry => QorvUiKey.DeviceActivationNetworkRetry,
        QuestDeviceActivationState.Expired => QorvUiKey.DeviceActivationExpired,
        QuestDeviceActivationState.Cancelled => QorvUiKey.DeviceActivationCancelled,
        QuestDeviceActivationState.AlreadyUsed => QorvUiKey.DeviceActivationAlreadyUsed,
        QuestDeviceActivationState.RateLimited => QorvUiKey.DeviceActivationRateLimited,
        QuestDeviceActivationState.Failed => QorvUiKey.DeviceActivationFailed,
        _ => QorvUiKey.None,
    };
}
