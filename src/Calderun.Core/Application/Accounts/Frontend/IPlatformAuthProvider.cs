namespace Calderun.Core.Application.Accounts.Frontend;

/// <summary>Whether a platform sign-in can be offered.</summary>
public enum PlatformAuthAvailability
{
    Unavailable,
    Available,
}

/// <summary>The platform sign-in that the account pages use when the scene has no session runtime.</summary>
public interface IPlatformAuthProvider
{
    string ProviderId { get; }

    PlatformAuthAvailability Availability { get; }

    Task<AccountOperationResult> SignInAsync(CancellationToken cancellationToken);
}

/// <summary>The platform sign-in of a build that has none.</summary>
public sealed class UnavailablePlatformAuthProvider(string? providerId) : IPlatformAuthProvider
{
    public string ProviderId { get; } = string.IsNullOrWhiteSpace(providerId) ? "platform" : providerId;

    public PlatformAuthAvailability Availability => PlatformAuthAvailability.Unavailable;

    public Task<AccountOperationResult> SignInAsync(CancellationToken cancellationToken) =>
        Task.FromResult(AccountOperationResult.Failure(AccountOperationError.ProviderUnavailable));
}
