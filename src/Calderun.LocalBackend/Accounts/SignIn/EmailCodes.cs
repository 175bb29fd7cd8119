using System.Security.Cryptography;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>Proves that someone owns an e-mail address, with a six-digit code that is good once.</summary>
internal sealed class EmailCodes(Outbox outbox, SignInStore signIns, AccountStore store, TimeProvider clock)
{
    /// <summary>
    /// Codes sent in any rolling minute at the asking of one caller's address, and of all four times as many: a viewer asks a few
    /// times, and the phone lets them ask once a minute, so this is a roomful of people signing in on one computer at once.
    /// </summary>
    public static Shares SendsPerMinute { get; } = new(EachCaller: 20, All: 80);

    /// <summary>
    /// Mailboxes with a code that is still good, that one caller's address asked for last, and that all did: more than the people who
    /// sign in on one computer within a code's lifetime.
    /// </summary>
    public static Shares Pending { get; } = new(EachCaller: 50, All: 200);

    // As long as a key that the community's writes take; each waiting code keeps its key in the sign-in store.
    private const int MaximumKeyLength = 128;

    private const int MaximumSends = 5;
    private const int MaximumGuesses = 5;
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    /// <summary>Sends a code, once for a key. The code is kept before it is mailed, so that the outbox lists only codes that work.</summary>
    /// <param name="caller">The address of the caller who asks, which has its own share of the codes.</param>
    public void Send(string email, string caller, string? idempotencyKey = null)
    {
        var address = Normalize(email);
        if (idempotencyKey?.Length > MaximumKeyLength)
        {
            throw ApiException.InvalidAccountRequest($"An idempotency key has at most {MaximumKeyLength} characters.");
        }

        signIns.Change(
            data =>
            {
                var now = clock.GetUtcNow();
                var open = FindOpen(data, address, now);
                if (idempotencyKey is not null && open?.IdempotencyKey == idempotencyKey)
                {
                    // The same mail again, which reaches the outbox if a stop came between keeping the code and mailing it.
                    return new SentCode(address, open.Code, open.ExpiresAt - Lifetime);
                }

                if (open?.Sends >= MaximumSends)
                {
                    throw TooMany(open);
                }

                // A mailbox that already waits for a code takes no more room, whoever asks for it again.
                var own = data.Challenges.Values.Where(challenge => challenge.Caller == caller).ToList();
                if (open is null && !Pending.Admits(own.Count, data.Challenges.Count))
                {
                    var bounding = own.Count >= Pending.EachCaller ? own : [.. data.Challenges.Values];
                    var firstToExpire = bounding.Min(challenge => challenge.ExpiresAt);
                    throw RateLimited(
                        "Too many sign-in codes are waiting to be used; try again later.", (firstToExpire - now).TotalSeconds);
                }

                if (SendsPerMinute.TryTake(data.CodesSentBy, caller, data.CodesSent, TimeSpan.FromMinutes(1), now) is { } wait)
                {
                    throw RateLimited("Sign-in codes are asked for too often; wait a moment.", wait);
                }

                var sent = new SentCode(address, RandomNumberGenerator.GetString("0123456789", 6), now);
                var sends = (open?.Sends ?? 0) + 1;
                data.Challenges[address] = new EmailChallenge(sent.Code, now + Lifetime, idempotencyKey, sends, Guesses: 0, caller);
                return sent;
            },
            stored: sent => outbox.Add(sent, Lifetime));
    }

    /// <summary>Hands the code's account to what the code was given for, and spends the code only once that has succeeded.</summary>
    public T Redeem<T>(string email, string code, Func<Account, T> use)
    {
        var address = Normalize(email);
        var (used, result) = signIns.Change(data =>
        {
            var open = FindOpen(data, address, clock.GetUtcNow()) ?? throw WrongCode();
            if (open.Guesses >= MaximumGuesses)
            {
                throw TooMany(open);
            }

            if (!Signer.SameSecret(open.Code, TypedCode.Fold(code)))
            {
                data.Challenges[address] = open with { Guesses = open.Guesses + 1 };
                return (false, default(T));
            }

            // A failure to store the account or its session leaves the code good for another try.
            var result = use(store.FindOrCreateByEmail(address, email));
            data.Challenges.Remove(address);
            return (true, result);
        });
        return used ? result! : throw WrongCode();
    }

    /// <summary>Why a code that was mailed no longer signs in, or null while it still does.</summary>
    /// <param name="open">The challenge of the code's address, as the store holds it.</param>
    /// <param name="isReplaced">Whether a later code was mailed to the same address.</param>
    internal static CodeEnd? EndOf(SentCode mail, EmailChallenge? open, bool isReplaced, DateTimeOffset now) =>
        mail.SentAt + Lifetime <= now ? CodeEnd.Expired
        : open?.Code == mail.Code && open.ExpiresAt == mail.SentAt + Lifetime
            ? open.Guesses >= MaximumGuesses ? CodeEnd.TooManyGuesses : null
        : isReplaced ? CodeEnd.Replaced
        : CodeEnd.Used;

    private static string Normalize(string email) =>
        MailboxAddress.Normalized(email) ?? throw ApiException.InvalidAccountRequest("That is not an e-mail address.");

    private static ApiException WrongCode() => new(401, "ACCOUNT_EMAIL_CODE_INVALID", "The e-mail code is wrong or has expired.");

    private static ApiException RateLimited(string message, double seconds) =>
        new(429, "ACCOUNT_EMAIL_RATE_LIMITED", message) { RetryAfterSeconds = (int)Math.Max(1, Math.Ceiling(seconds)) };

    private ApiException TooMany(EmailChallenge open) =>
        RateLimited("Too many attempts; try again later.", (open.ExpiresAt - clock.GetUtcNow()).TotalSeconds);

    /// <summary>The address's challenge while its code is good; every challenge whose code has expired is forgotten on the way.</summary>
    private static EmailChallenge? FindOpen(SignInData data, string address, DateTimeOffset now)
    {
        foreach (var (expired, _) in data.Challenges.Where(entry => entry.Value.ExpiresAt <= now).ToList())
        {
            data.Challenges.Remove(expired);
        }

        return data.Challenges.GetValueOrDefault(address);
    }
}

/// <summary>Why a mailed code no longer signs in.</summary>
public enum CodeEnd
{
    /// <summary>Its ten minutes are over.</summary>
    Expired,

    /// <summary>A newer code was mailed to the same address.</summary>
    Replaced,

    /// <summary>It signed in, and is good only once.</summary>
    Used,

    /// <summary>Too many wrong codes were tried for its address.</summary>
    TooManyGuesses,
}
