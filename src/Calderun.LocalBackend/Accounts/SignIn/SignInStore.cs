using System.Text.Json;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>The sign-ins under way: the codes e-mailed and the device codes shown, and how often each was asked for.</summary>
internal sealed class SignInData
{
    /// <summary>Each address's code while it is good, by the address as accounts are kept under it.</summary>
    public Dictionary<string, EmailChallenge> Challenges { get; init; } = [];

    /// <summary>When codes were e-mailed, to any address, within the last minute, the oldest first.</summary>
    public List<DateTimeOffset> CodesSent { get; init; } = [];

    /// <summary>The same for each caller that asked for one within the minute, by the caller's address.</summary>
    public Dictionary<string, List<DateTimeOffset>> CodesSentBy { get; init; } = [];

    public List<DeviceActivation> Activations { get; init; } = [];

    /// <summary>When device codes were made within the last minute, the oldest first.</summary>
    public List<DateTimeOffset> ActivationsCreated { get; init; } = [];

    /// <summary>The same for each caller that asked for one within the minute, by the caller's address.</summary>
    public Dictionary<string, List<DateTimeOffset>> ActivationsCreatedBy { get; init; } = [];

    /// <summary>The digests of the platform proofs spent, each with when a proof of its nonce is refused for its age anyway.</summary>
    public Dictionary<string, DateTimeOffset> SpentProofs { get; init; } = [];
}

/// <summary>The code last e-mailed to an address, how often it was sent and guessed at, and the address of who asked for it last.</summary>
internal sealed record EmailChallenge(
    string Code, DateTimeOffset ExpiresAt, string? IdempotencyKey, int Sends, int Guesses, string Caller = "");

/// <summary>A code that a device shows; only the digest of the device's secret is kept.</summary>
internal sealed class DeviceActivation
{
    public required string SecretHash { get; init; }

    public required string Code { get; init; }

    public DateTimeOffset ExpiresAt { get; init; }

    /// <summary>The address of the device that asked for it.</summary>
    public string Caller { get; init; } = "";

    public Guid? ApproverId { get; set; }

    public DateTimeOffset? ApprovedAt { get; set; }

    public bool Cancelled { get; set; }

    public bool Consumed { get; set; }
}

/// <summary>
/// Keeps the sign-ins under way in one file, sealed as the outbox is, behind one lock: every change is stored before it is answered,
/// so that a code that a caller was given, or that the outbox lists, stays good for its lifetime across a restart, and a kill leaves
/// the state of before the change or after it.
/// </summary>
internal sealed class SignInStore
{
    // Far more than the limits on asking let it hold: 200 e-mailed codes of at most about a kilobyte with their address and key, the
    // device codes of 20 minutes at 40 a minute and a minute's times of each, a few hundred bytes apiece, and 1000 spent proofs of a
    // hundred bytes; about 500 KB.
    internal const int MaximumFileBytes = 1024 * 1024;

    private readonly Lock gate = new();
    private readonly SealedJsonFile<SignInData> file;
    private SignInData data;
    private SignInData? draft;

    public SignInStore(BackendFolder folder)
    {
        file = Open(folder);
        data = ReadOrEmpty(file);

        // Written only by requests, which must not be the first to find its draft's name taken.
        file.RequireReplaceable();
    }

    /// <summary>
    /// Changes a copy of the state, stores it when it differs, and only then makes it the state; a change that throws changes nothing.
    /// A change made within another is part of it, and stored with it.
    /// </summary>
    /// <param name="stored">What follows once the change is stored, still under the lock.</param>
    public T Change<T>(Func<SignInData, T> change, Action<T>? stored = null)
    {
        lock (gate)
        {
            if (draft is not null)
            {
                return change(draft);
            }

            var before = JsonSerializer.SerializeToUtf8Bytes(data, JsonSerializerOptions.Web);
            draft = JsonSerializer.Deserialize<SignInData>(before, JsonSerializerOptions.Web)!;
            T result;
            try
            {
                result = change(draft);
                if (!before.AsSpan().SequenceEqual(JsonSerializer.SerializeToUtf8Bytes(draft, JsonSerializerOptions.Web)))
                {
                    file.Write(draft);
                }

                data = draft;
            }
            finally
            {
                draft = null;
            }

            stored?.Invoke(result);
            return result;
        }
    }

    /// <summary>What the store in a folder holds, as a back end that starts there would take it; it may be running meanwhile.</summary>
    public static SignInData ReadStored(BackendFolder folder) => ReadOrEmpty(Open(folder));

    private static SealedJsonFile<SignInData> Open(BackendFolder folder) => new(folder, "sign-ins", MaximumFileBytes);

    // A damaged file is as good as none: every code in it can be asked for again.
    private static SignInData ReadOrEmpty(SealedJsonFile<SignInData> file)
    {
        try
        {
            return file.Read() is
            {
                Challenges: not null, CodesSent: not null, CodesSentBy: not null, Activations: not null, ActivationsCreated: not null,
                ActivationsCreatedBy: not null, SpentProofs: not null,
            } read
                ? read
                : new SignInData();
        }
        catch (BackendException)
        {
            return new SignInData();
        }
    }
}
