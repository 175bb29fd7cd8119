/*
 * Describes an interchangeable way to sign in and the result it hands to
 * QuestAccountSessionCoordinator, which saves the record of a success before it enters the
 * signed-in state. The factories keep results consistent: a success has a record and no error, a
 * failure has an error and no record.
 */
namespace Calderun.Core.Application.Accounts;

/// <summary>One way of signing in, run by the session coordinator.</summary>
public interface IQuestAccountLoginProvider
{
    string ProviderId { get; }

    bool IsConfigured { get; }

    Task<QuestAccountLoginResult> SignInAsync(CancellationToken cancellationToken);
}

/// <summary>The outcome of one sign-in attempt.</summary>
public sealed class QuestAccountLoginResult(bool succeeded, AccountOperationError error, QuestAccountSessionRecord? record)
{
    public bool Succeeded { get; } = succeeded;

    public AccountOperationError Error { get; } = error;

    public QuestAccountSessionRecord? Record { get; } = record;

    public static QuestAccountLoginResult Success(QuestAccountSessionRecord record) =>
        new(true, AccountOperationError.None, record ?? throw new ArgumentNullException(nameof(record)));

    /// <summary>
    /// Failure(None) becomes RecoverableFailure, so a failure made here always names an error.
    /// </summary>
    public static QuestAccountLoginResult Failure(AccountOperationError error) =>
        new(false, error == AccountOperationError.None ? AccountOperationError.RecoverableFailure : error, null);
}
