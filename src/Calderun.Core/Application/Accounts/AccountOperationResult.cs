namespace Calderun.Core.Application.Accounts;

/// <summary>Why an account operation or a sign-in did not succeed.</summary>
public enum AccountOperationError
{
    None,
    IdentifierRequired,
    PasswordRequired,
    LeadingOrTrailingWhitespace,
    ValueTooLong,
    PasswordConfirmationMismatch,
    TermsNotAccepted,
    DuplicateSubmission,
    ServiceUnavailable,
    ProviderUnavailable,
    RecoverableFailure,
}

/// <summary>The outcome of an account operation: a session, or an error in place of an exception.</summary>
public sealed class AccountOperationResult
{
    private AccountOperationResult(bool succeeded, AccountOperationError error, AccountSession? session)
    {
        Succeeded = succeeded;
        Error = error;
        Session = session;
    }

    public bool Succeeded { get; }

    public AccountOperationError Error { get; }

    public AccountSession? Session { get; }

    public static AccountOperationResult Success(AccountSession? session) => new(true, AccountOperationError.None, session);

    public static AccountOperationResult Failure(AccountOperationError error) => new(false, error, null);
}
