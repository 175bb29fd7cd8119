using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>The platform's word that a user is signed in on a headset; the nonce is "seconds.random.signature".</summary>
internal sealed record PlatformProof(string AppId, string UserId, string Nonce);

/// <summary>Checks the proofs of the simulated platform, with which the back end shares a key. Each is good once.</summary>
internal sealed class PlatformProofs(BackendFolder folder, SignInStore signIns, TimeProvider clock)
{
    /// <summary>Proofs spent within the time that they are kept: a headset proves its user once a start, so far more than enough.</summary>
    public const int MaximumSpent = 1000;

    private const int LifetimeSeconds = 600;

    private readonly byte[] key = BackendFolder.LoadOrCreateKey(folder.PlatformKeyPath);

    /// <summary>Signs in with the proof, which is spent once that has succeeded and stays good for another try if it fails.</summary>
    public T Redeem<T>(PlatformProof proof, Func<T> signIn)
    {
        var valid = IsId(proof.AppId)
            && IsId(proof.UserId)
            && proof.Nonce.Split('.') is [var issuedAt, var random, var signature]
            && Signer.SameSecret(Sign($"{proof.AppId}\n{proof.UserId}\n{issuedAt}\n{random}"), signature)
            && uint.TryParse(issuedAt, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            && Math.Abs(clock.GetUtcNow().ToUnixTimeSeconds() - seconds) <= LifetimeSeconds;
        if (!valid)
        {
            throw Refused();
        }

        var nonce = Wire.Sha256(proof.Nonce);
        return signIns.Change(data =>
        {
            var now = clock.GetUtcNow();
            foreach (var (expired, _) in data.SpentProofs.Where(spent => spent.Value <= now).ToList())
            {
                data.SpentProofs.Remove(expired);
            }

            if (data.SpentProofs.ContainsKey(nonce))
            {
                throw Refused();
            }

            if (data.SpentProofs.Count >= MaximumSpent)
            {
                var firstToExpire = data.SpentProofs.Values.Min();
                throw new ApiException(429, "ACCOUNT_META_RATE_LIMITED", "Too many platform sign-ins; try again later.")
                {
                    RetryAfterSeconds = (int)Math.Max(1, Math.Ceiling((firstToExpire - now).TotalSeconds)),
                };
            }

            var result = signIn();

            // Kept a second longer than twice a proof's lifetime from when it came, by which time a proof with that nonce, issued at
            // most a lifetime ahead of the server's clock, is refused for its age anyway.
            data.SpentProofs[nonce] = now.AddSeconds((2 * LifetimeSeconds) + 1);
            return result;
        });
    }

    private static ApiException Refused() =>
        new(401, "ACCOUNT_META_PROOF_INVALID", "The platform did not issue this proof, or it has been used.");

    private static bool IsId(string text) => ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id != 0;

    private string Sign(string text) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));
}
