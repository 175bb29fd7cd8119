using System.Security.Cryptography;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>Device-code sign-in: a headset shows a code and polls until an account has approved it.</summary>
internal sealed class DeviceActivations(TimeProvider clock)
{
    public const int PollSeconds = 2;

    /// <summary>A headset asks for one code each time its viewer signs in, so this is a roomful of headsets signing in at once.</summary>
    public const int MaximumPerMinute = 10;

    /// <summary>Codes that wait for approval at once: one for each headset that is showing one.</summary>
    public const int MaximumPending = 20;

    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private readonly Lock gate = new();
    private readonly List<Activation> activations = [];
    private readonly RollingLimit creations = new(MaximumPerMinute, TimeSpan.FromMinutes(1));

    public static TimeSpan Lifetime { get; } = TimeSpan.FromMinutes(10);

    public (string DeviceSecret, string UserCode) Create()
    {
        var secret = "qorv_ds_" + AccountSessions.RandomSecret();
        var code = RandomNumberGenerator.GetString(Alphabet, 8);
        var now = clock.GetUtcNow();
        lock (gate)
        {
            // Kept for a while after they expire, so that a late poll learns why it failed.
            activations.RemoveAll(activation => activation.ExpiresAt + Lifetime < now);
            var pending = activations.FindAll(activation => !activation.Consumed && !activation.Cancelled && activation.ExpiresAt > now);
            if (pending.Count >= MaximumPending)
            {
                var firstToExpire = pending.Min(activation => activation.ExpiresAt);
                throw RateLimited("Too many devices are waiting for approval; try again later.", (firstToExpire - now).TotalSeconds);
            }

            if (creations.TryTake(now) is { } wait)
            {
                throw RateLimited("Device codes are asked for too often; wait a moment.", wait);
            }

            activations.Add(new Activation(Wire.Sha256(secret), code, now + Lifetime));
        }

        return (secret, code.Insert(4, "-"));
    }

    /// <summary>Starts the approving account's session once; until then, tells how many seconds the code has left.</summary>
    public (object? Session, int ExpiresIn) Poll(string deviceSecret, Func<Account, object> start)
    {
        lock (gate)
        {
            // Spent only once the session is stored, so that a failed answer leaves the device to poll again.
            var activation = BySecret(deviceSecret);
            var session = activation.Approver is { } approver ? start(approver) : null;
            activation.Consumed = session is not null;
            var secondsLeft = Math.Ceiling((activation.ExpiresAt - clock.GetUtcNow()).TotalSeconds);
            return (session, (int)Math.Clamp(secondsLeft, 1, Lifetime.TotalSeconds));
        }
    }

    public void Cancel(string deviceSecret)
    {
        lock (gate)
        {
            BySecret(deviceSecret).Cancelled = true;
        }
    }

    public void RequireAwaitingApproval(string userCode)
    {
        lock (gate)
        {
            ByCode(userCode);
        }
    }

    public void Approve(string userCode, Account account)
    {
        lock (gate)
        {
            ByCode(userCode).Approver = account;
        }
    }

    private static ApiException Refusal(int status, string reason, string message) =>
        new(status, $"ACCOUNT_DEVICE_ACTIVATION_{reason}", message);

    private static ApiException RateLimited(string message, double seconds) =>
        new(429, "ACCOUNT_DEVICE_ACTIVATION_RATE_LIMITED", message) { RetryAfterSeconds = (int)Math.Max(1, Math.Ceiling(seconds)) };

    private Activation BySecret(string deviceSecret)
    {
        var hash = Wire.Sha256(deviceSecret);
        return RequireOpen(activations.Find(activation => activation.SecretHash == hash));
    }

    private Activation ByCode(string userCode)
    {
        var typed = string.Concat(userCode.Where(char.IsAsciiLetterOrDigit)).ToUpperInvariant();
        var found = RequireOpen(activations.FindLast(activation => activation.Code == typed));
        return found.Approver is null ? found : throw Refusal(409, "ALREADY_APPROVED", "That code has already been approved.");
    }

    private Activation RequireOpen(Activation? activation) => activation switch
    {
        null => throw Refusal(404, "INVALID", "No device is showing that code."),
        { Consumed: true } => throw Refusal(409, "CONSUMED", "That code has already been used."),
        { Cancelled: true } => throw Refusal(409, "CANCELLED", "The device has cancelled that code."),
        _ when activation.ExpiresAt <= clock.GetUtcNow() => throw Refusal(410, "EXPIRED", "That code has expired."),
        _ => activation,
    };

    private sealed record Activation(string SecretHash, string Code, DateTimeOffset ExpiresAt)
    {
        public Account? Approver { get; set; }

        public bool Cancelled { get; set; }

        public bool Consumed { get; set; }
    }
}
