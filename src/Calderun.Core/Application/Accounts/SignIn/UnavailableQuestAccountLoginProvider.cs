namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>Takes the place, and the id, of a sign-in method that is switched off or not configured.</summary>
public sealed class UnavailableQuestAccountLoginProvider(string? providerId) : IQuestAccountLoginProvider
{
    public string ProviderId { get; } = providerId ?? "";

    public bool IsConfigured => false;

    public Task<QuestAccountLoginResult> SignInAsync(CancellationToken cancellationToken) =>
        Task.FromResult(QuestAccountLoginResult.Failure(AccountOperationError.ProviderUnavailable));
}
