/*
 * Turns the text of the sign-in and registration forms into a single AccountOperationError, with
 * None for acceptable input. ValidateCreateAccount runs ValidateCredentials first and adds its own
 * rules only when that passes, so both forms report shared mistakes in the same order. Nothing is
 * trimmed or stored here.
 */
namespace Calderun.Core.Application.Accounts.Frontend;

/// <summary>Checks what the viewer typed into the account pages; the first broken rule is the answer.</summary>
public static class AccountInputValidation
{
    public const int MaximumIdentifierLength = 128;
    public const int MaximumPasswordLength = 256;

    public static AccountOperationError ValidateCredentials(string? identifier, string? password)
    {
        if (string.IsNullOrWhiteSpace(identifier))
        {
            return AccountOperationError.IdentifierRequired;
        }

        if (string.IsNullOrEmpty(password))
        {
            return AccountOperationError.PasswordRequired;
        }

        // Trim is only compared, never applied: "ann " is refused instead of quietly becoming
        // "ann". A password made of blanks alone passes the check above and stops here.
        if (identifier != identifier.Trim() || password != password.Trim())
        {
            return AccountOperationError.LeadingOrTrailingWhitespace;
        }

        var tooLong = identifier.Length > MaximumIdentifierLength || password.Length > MaximumPasswordLength;
        return tooLong ? AccountOperationError.ValueTooLong : AccountOperationError.None;
    }

    public static AccountOperationError ValidateCreateAccount(
        string? email, string? username, string? password, string? confirmation, bool termsAccepted)
    {
        // With a blank email the username stands in, so a missing password is reported before the
        // missing email.
        var error = ValidateCredentials(string.IsNullOrWhiteSpace(email) ? username : email, password);
        if (error != AccountOperationError.None)
        {
            return error;
        }

        if (string.IsNullOrWhiteSpace(email) || string.IsNullOrWhiteSpace(username))
        {
            return AccountOperationError.IdentifierRequired;
        }

        if (password != confirmation)
        {
            return AccountOperationError.PasswordConfirmationMismatch;
        }

        return termsAccepted ? AccountOperationError.None : AccountOperationError.TermsNotAccepted;
    }
}
