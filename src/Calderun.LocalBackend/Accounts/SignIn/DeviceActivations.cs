using System.Security.Cryptography;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>Device-code sign-in: a headset shows a code and polls until an account has approved it.</summary>
internal sealed class DeviceActivations(SignInStore signIns, AccountStore store, TimeProvider clock)
{
    public const int PollSeconds = 2;

    /// <summary>
    /// Codes made in any rolling minute for one address, and for all four times as many: a headset asks for one each time its viewer
    /// signs in, so this is a roomful of headsets behind one address signing in at once.
    /// </summary>
    public static Shares PerMinute { get; } = new(EachCaller: 10, All: 40);

    /// <summary>Codes that wait for approval at once, for one address and for all: one for each headset that is showing one.</summary>
    public static Shares Pending { get; } = new(EachCaller: 20, All: 80);

    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static TimeSpan Lifetime { get; } = TimeSpan.FromMinutes(10);

    /// <param name="caller">The address of the device that asks, which has its own share of the codes.</param>
    public (string DeviceSecret, string UserCode) Create(string caller)
    {
        var secret = "qorv_ds_" + AccountSessions.RandomSecret();
        var code = RandomNumberGenerator.GetString(Alphabet, 8);
        var now = clock.GetUtcNow();
        signIns.Change(data =>
        {
            // Kept for a while after they expire, so that a late poll learns why it failed.
            data.Activations.RemoveAll(activation => activation.ExpiresAt + Lifetime < now);
            var pending = data.Activations.FindAll(activation =>
                !activation.Consumed && !activation.Cancelled && activation.ExpiresAt > now);
            var own = pending.FindAll(activation => activation.Caller == caller);
            if (!Pending.Admits(own.Count, pending.Count))
            {
                var firstToExpire = (own.Count >= Pending.EachCaller ? own : pending).Min(activation => activation.ExpiresAt);
                throw RateLimited("Too many devices are waiting for approval; try again later.", (firstToExpire - now).TotalSeconds);
            }

            if (PerMinute.TryTake(data.ActivationsCreatedBy, caller, data.ActivationsCreated, TimeSpan.FromMinutes(1), now) is { } wait)
            {
                throw RateLimited("Device codes are asked for too often; wait a moment.", wait);
            }

            data.Activations.Add(
                new DeviceActivation { SecretHash = Wire.Sha256(secret), Code = code, ExpiresAt = now + Lifetime, Caller = caller });
            return true;
        });

        return (secret, code.Insert(4, "-"));
    }

    /// <summary>Starts the approving account's session once; until then, tells how many seconds the code has left.</summary>
    public (object? Session, int ExpiresIn) Poll(string deviceSecret, Func<Account, object> start) => signIns.Change(data =>
    {
        // Spent only once the session is stored, so that a failed answer leaves the device to poll again.
        var activation = BySecret(data, deviceSecret);
        var session = activation.ApproverId is { } approver ? start(Approver(approver)) : null;
        activation.Consumed = session is not null;
        var secondsLeft = Math.Ceiling((activation.ExpiresAt - clock.GetUtcNow()).TotalSeconds);
        return (session, (int)Math.Clamp(secondsLeft, 1, Lifetime.TotalSeconds));
    });

    public void Cancel(string deviceSecret) => signIns.Change(data => BySecret(data, deviceSecret).Cancelled = true);

    public void RequireAwaitingApproval(string userCode) => signIns.Change(data => ByCode(data, userCode));

    public void Approve(string userCode, Account account) => signIns.Change(data => ByCode(data, userCode).ApproverId = account.Id);

    private static ApiException Refusal(int status, string reason, string message) =>
        new(status, $"ACCOUNT_DEVICE_ACTIVATION_{reason}", message);

    private static ApiException RateLimited(string message, double seconds) =>
        new(429, "ACCOUNT_DEVICE_ACTIVATION_RATE_LIMITED", message) { RetryAfterSeconds = (int)Math.Max(1, Math.Ceiling(seconds)) };

    private static ApiException Unknown() => Refusal(404, "INVALID", "No device is showing that code.");

    private Account Approver(Guid id) => store.Read(data => data.Accounts.Find(account => account.Id == id)) ?? throw Unknown();

    private DeviceActivation BySecret(SignInData data, string deviceSecret)
    {
        var hash = Wire.Sha256(deviceSecret);
        return RequireOpen(data.Activations.Find(activation => activation.SecretHash == hash));
    }

    private DeviceActivation ByCode(SignInData data, string userCode)
    {
        var typed = string.Concat(TypedCode.Fold(userCode).Where(char.IsAsciiLetterOrDigit)).ToUpperInvariant();
        var found = RequireOpen(data.Activations.FindLast(activation => activation.Code == typed));
        return found.ApproverId is null ? found : throw Refusal(409, "ALREADY_APPROVED", "That code has already been approved.");
    }

    private DeviceActivation RequireOpen(DeviceActivation? activation) => activation switch
    {
        null => throw Unknown(),
        { Consumed: true } => throw Refusal(409, "CONSUMED", "That code has already been used."),
        { Cancelled: true } => throw Refusal(409, "CANCELLED", "The device has cancelled that code."),
        _ when activation.ExpiresAt <= clock.GetUtcNow() => throw Refusal(410, "EXPIRED", "That code has expired."),
        _ => activation,
    };
}
