using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts;

/// <summary>Bounds how often one account may change what it has stored, since each change seals the whole account store.</summary>
internal sealed class AccountWriteRate(TimeProvider clock)
{
    /// <summary>One a second on average; a viewer who taps as fast as the client lets them stays well below it.</summary>
    public const int MaximumPerMinute = 60;

    private readonly RollingLimits<Guid> limits = new(MaximumPerMinute, TimeSpan.FromMinutes(1), clock);

    /// <exception cref="ApiException">429 with the seconds to wait, and a code of its own, for a like or a follow is no comment.</exception>
    public void Admit(Account account)
    {
        if (limits.TryTake(account.Id) is { } wait)
        {
            throw new ApiException(429, "ACCOUNT_WRITE_RATE_LIMITED", "Too many changes; wait a moment.") { RetryAfterSeconds = wait };
        }
    }
}
