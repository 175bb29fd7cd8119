namespace Calderun.Core.Application.Accounts.Frontend;

/// <summary>The pages of the account modal.</summary>
public enum AccountPage
{
    SignIn,
    CreateAccount,
    CreateVerification,
    ForgotPassword,
    ForgotVerification,
    ResetPassword,
    Hub,
    Likes,
    Following,
    Unlocked,
    History,
    AccountStatus,
}

/// <summary>What the account pages are doing.</summary>
public enum AccountFrontendState
{
    SignedOut,
    EditingCredentials,
    Submitting,
    SignedIn,
    SessionExpired,
    RecoverableError,
    ProviderUnavailable,
}
