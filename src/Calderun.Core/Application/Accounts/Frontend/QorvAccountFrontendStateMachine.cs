/*
 * Drives the account modal: which page is shown, whether a password sign-in is running and which
 * error the last attempt left. SubmitCredentialsAsync checks the input, enters Submitting, awaits
 * the service and lets Complete end in either RestoreSession or Fail. Show clears the last error,
 * while Fail records one and drops the session. Nothing is locked, so the Submitting state keeps
 * out a second submission only if calls do not run in parallel on several threads.
 */
using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Application.Accounts.Frontend;

/// <summary>The model of the account pages: the page shown, a submission in flight, the session and the last error.</summary>
public sealed class QorvAccountFrontendStateMachine(IQorvAccountService service, IFailureLog log)
{
    private readonly IQorvAccountService service = service ?? throw new ArgumentNullException(nameof(service));
    private readonly IFailureLog log = log ?? throw new ArgumentNullException(nameof(log));

    public AccountFrontendState State { get; private set; }

    public AccountPage Page { get; private set; }

    public AccountSession? Session { get; private set; }

    public AccountOperationError LastError { get; private set; }

    public void BeginCredentials()
    {
        if (State != AccountFrontendState.Submitting)
        {
            Show(AccountPage.SignIn, AccountFrontendState.EditingCredentials);
        }
    }

    public void RestoreSession(AccountSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        Session = session;
        Show(AccountPage.Hub, AccountFrontendState.SignedIn);
    }

    /// <summary>
    /// Ignored while a submission is in flight. Otherwise a signed-in viewer stays signed in on the
    /// new page, and any other state, such as SessionExpired, becomes EditingCredentials.
    /// </summary>
    public void Navigate(AccountPage page)
    {
        if (State != AccountFrontendState.Submitting)
        {
            Show(page, State == AccountFrontendState.SignedIn ? State : AccountFrontendState.EditingCredentials);
        }
    }

    public async Task<AccountOperationResult> SubmitCredentialsAsync(
        string? identifier, string? password, CancellationToken cancellationToken)
    {
        if (State == AccountFrontendState.Submitting)
        {
            // Returned without going through Fail, which would overwrite the state of the
            // submission still running.
            return AccountOperationResult.Failure(AccountOperationError.DuplicateSubmission);
        }

        var inputError = AccountInputValidation.ValidateCredentials(identifier, password);
        if (inputError != AccountOperationError.None)
        {
            return Fail(inputError, AccountFrontendState.RecoverableError);
        }

        if (!service.IsConfigured)
        {
            return Fail(AccountOperationError.ServiceUnavailable, AccountFrontendState.ProviderUnavailable);
        }

        // Set before the await, so that a second call made in the meantime meets the duplicate
        // check above.
        Show(Page, AccountFrontendState.Submitting);
        try
        {
            return Complete(await service.SignInAsync(identifier!, password!, cancellationToken));
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // A cancellation the caller asked for is no error: the form becomes editable again and
            // the exception goes on to the caller. An OperationCanceledException without that
            // request falls to the next handler, which logs it and reports a recoverable failure.
            State = AccountFrontendState.EditingCredentials;
            throw;
        }
        catch (Exception failure)
        {
            log.Absorbed("QORV_ACCOUNT_FRONTEND_FAULT", "sign-in", failure);
            return Fail(AccountOperationError.RecoverableFailure, AccountFrontendState.RecoverableError);
        }
    }

    public void ExpireSession()
    {
        // These fields are set directly and not through Show, so LastError stays as it was,
        // whereas SignOut clears it.
        Session = null;
        State = AccountFrontendState.SessionExpired;
        Page = AccountPage.SignIn;
    }

    public void SignOut()
    {
        Session = null;
        Show(AccountPage.SignIn, AccountFrontendState.SignedOut);
    }

    private AccountOperationResult Complete(AccountOperationResult result)
    {
        if (result is { Succeeded: true, Session: { } session })
        {
            RestoreSession(session);
            return result;
        }

        // A result that brings no session yet names no error becomes RecoverableFailure, so
        // LastError never reads None after a failed sign-in.
        return result.Error switch
        {
            AccountOperationError.ProviderUnavailable => Fail(result.Error, AccountFrontendState.ProviderUnavailable),
            AccountOperationError.None => Fail(AccountOperationError.RecoverableFailure, AccountFrontendState.RecoverableError),
            _ => Fail(result.Error, AccountFrontendState.RecoverableError),
        };
    }

    private void Show(AccountPage page, AccountFrontendState state)
    {
        Page = page;
        State = state;
        LastError = AccountOperationError.None;
    }

    private AccountOperationResult Fail(AccountOperationError error, AccountFrontendState state)
    {
        Session = null;
        LastError = error;
        State = state;
        return AccountOperationResult.Failure(error);
    }
}
