using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts;

/// <summary>Bounds how often one account may change what it has stored, since each change seals the whole account store.</summary>
internal sealed class AccountWriteRate(TimeProvider clock)
{
    /// <summary>One a second on average; a viewer who taps as fast as the client lets them stays well below it.</summary>
    public const int MaximumPerMinute = 60;

    private readonly Lock gate = new();
    private readonly Dictionary<Guid, RollingLimit> limits = [];

    /// <exception cref="ApiException">429 with the seconds to wait, the client's own code for writing too often.</exception>
    public void Admit(Account account)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            foreach (var (id, _) in limits.Where(entry => entry.Value.IsIdle(now)).ToList())
            {
                limits.Remove(id);
            }

            var limit = limits.TryGetValue(account.Id, out var known)
                ? known
                : limits[account.Id] = new RollingLimit(MaximumPerMinute, TimeSpan.FromMinutes(1));
            if (limit.TryTake(now) is { } wait)
            {
                throw new ApiException(429, "ACCOUNT_COMMENT_RATE_LIMITED", "Too many changes; wait a moment.") { RetryAfterSeconds = wait };
            }
        }
    }
}
