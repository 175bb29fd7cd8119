/*
 * Defines password sign-in, registration and recovery as asynchronous calls that report their
 * outcome in an AccountOperationResult, and supplies the implementation for a build without such a
 * service. That implementation reports itself as not configured, and its three operations all go
 * through Refuse.
 */
namespace Calderun.Core.Application.Accounts.Frontend;

/// <summary>Sign-in, account creation and recovery by password.</summary>
public interface IQorvAccountService
{
    /// <summary>
    /// QorvAccountFrontendStateMachine reads this before it submits and does not call SignInAsync
    /// while it is false.
    /// </summary>
    bool IsConfigured { get; }

    Task<AccountOperationResult> SignInAsync(string identifier, string password, CancellationToken cancellationToken);

    Task<AccountOperationResult> CreateAccountAsync(string email, string username, string password, CancellationToken cancellationToken);

    Task<AccountOperationResult> BeginPasswordRecoveryAsync(string identifier, CancellationToken cancellationToken);
}

/// <summary>The password service of a build that has none.</summary>
public sealed class UnavailableQorvAccountService : IQorvAccountService
{
    public bool IsConfigured => false;

    public Task<AccountOperationResult> SignInAsync(string identifier, string password, CancellationToken cancellationToken) => Refuse();

    public Task<AccountOperationResult> CreateAccountAsync(
        string email, string username, string password, CancellationToken cancellationToken) => Refuse();

    public Task<AccountOperationResult> BeginPasswordRecoveryAsync(string identifier, CancellationToken cancellationToken) => Refuse();

    /// <summary>
    /// The task is already completed and never throws, so a caller that skips IsConfigured still
    /// gets an ordinary failed result.
    /// </summary>
    private static Task<AccountOperationResult> Refuse() =>
        Task.FromResult(AccountOperationResult.Failure(AccountOperationError.ServiceUnavailable));
}
