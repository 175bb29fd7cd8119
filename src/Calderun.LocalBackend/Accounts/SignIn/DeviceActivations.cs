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

    /// <summary>
    /// How long an approval waits to be taken, when its giver waits to learn that it was. A headset asks every few seconds while it is
    /// worn and in front, and a network failure puts it off by 15 seconds at most; one that does not ask for so long was closed, or
    /// waits behind another window.
    /// </summary>
    public static TimeSpan TakeTime { get; } = TimeSpan.FromSeconds(30);

    private enum Take
    {
        Waiting,
        Taken,
        Withdrawn,
    }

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

    /// <param name="approver">The approving account, asked for once the code is known to wait.</param>
    public void Approve(string userCode, Func<Account> approver) => signIns.Change(data =>
    {
        var found = ByCode(data, userCode);
        (found.ApproverId, found.ApprovedAt) = (approver().Id, clock.GetUtcNow());
        return true;
    });

    /// <summary>
    /// Whether the device has taken the code's approval. One that it has not taken within <see cref="TakeTime"/> is withdrawn, for no
    /// device waits for it, so that its giver is never told that a headset signs in when none does.
    /// </summary>
    /// <exception cref="ApiException">The code is unknown, was cancelled, has expired or is not approved; or its approval is withdrawn now.</exception>
    public bool IsTaken(string userCode)
    {
        var take = signIns.Change(data =>
        {
            var typed = Typed(userCode);
            var found = data.Activations.FindLast(activation => activation.Code == typed) ?? throw Unknown();
            if (found.Consumed)
            {
                return Take.Taken;
            }

            if (RequireOpen(found) is not { ApproverId: not null, ApprovedAt: { } approvedAt })
            {
                throw Refusal(409, "NOT_APPROVED", "That code is not approved.");
            }

            if (clock.GetUtcNow() < approvedAt + TakeTime)
            {
                return Take.Waiting;
            }

            (found.ApproverId, found.ApprovedAt) = (null, null);
            return Take.Withdrawn;
        });
        return take == Take.Withdrawn ? throw NotTaken() : take == Take.Taken;
    }

    private static ApiException Refusal(int status, string reason, string message) =>
        new(status, $"ACCOUNT_DEVICE_ACTIVATION_{reason}", message);

    private static ApiException RateLimited(string message, double seconds) =>
        new(429, "ACCOUNT_DEVICE_ACTIVATION_RATE_LIMITED", message) { RetryAfterSeconds = (int)Math.Max(1, Math.Ceiling(seconds)) };

    private static ApiException Unknown() => Refusal(404, "INVALID", "No device is showing that code.");

    private static ApiException NotTaken() => Refusal(
        410,
        "ABANDONED",
        $"No headset is waiting for that code: none asked for its approval within {TakeTime.TotalSeconds:0} seconds, so the approval was "
            + "withdrawn. If a headset still shows the code, bring its window to the front and approve the code again.");

    private static string Typed(string userCode) =>
        string.Concat(TypedCode.Fold(userCode).Where(char.IsAsciiLetterOrDigit)).ToUpperInvariant();

    private Account Approver(Guid id) => store.Read(data => data.Accounts.Find(account => account.Id == id)) ?? throw Unknown();

    private DeviceActivation BySecret(SignInData data, string deviceSecret)
    {
        var hash = Wire.Sha256(deviceSecret);
        return RequireOpen(data.Activations.Find(activation => activation.SecretHash == hash));
    }

    private DeviceActivation ByCode(SignInData data, string userCode)
    {
        var typed = Typed(userCode);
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
