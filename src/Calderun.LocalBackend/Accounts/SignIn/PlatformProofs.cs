using Calderun.LocalBackend.Stores;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>The platform's word that a user is signed in on a headset; the nonce is "seconds.random.signature".</summary>
internal sealed record PlatformProof(string AppId, string UserId, string Nonce);

/// <summary>Checks the proofs of the simulated platform, with which the back end shares a key. Each is good once.</summary>
internal sealed class PlatformProofs(BackendFolder folder, TimeProvider clock)
{
    private const int LifetimeSeconds = 600;

    private readonly byte[] key = BackendFolder.LoadOrCreateKey(folder.PlatformKeyPath);

    // Kept a second longer than twice a proof's lifetime from when it came, by which time a proof with that nonce, issued at most a
    // lifetime ahead of the server's clock, is refused for its age anyway.
    private readonly ExpiringStore<string, bool, bool> used = new(_ => int.MaxValue, int.MaxValue);

    /// <summary>Signs in with the proof, which stays good for another try if that fails.</summary>
    public T Redeem<T>(PlatformProof proof, Func<T> signIn)
    {
        var valid = IsId(proof.AppId)
            && IsId(proof.UserId)
            && proof.Nonce.Split('.') is [var issuedAt, var random, var signature]
            && Signer.SameSecret(Sign($"{proof.AppId}\n{proof.UserId}\n{issuedAt}\n{random}"), signature)
            && uint.TryParse(issuedAt, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            && Math.Abs(clock.GetUtcNow().ToUnixTimeSeconds() - seconds) <= LifetimeSeconds
            && Spend(proof.Nonce);
        if (!valid)
        {
            throw new ApiException(401, "ACCOUNT_META_PROOF_INVALID", "The platform did not issue this proof, or it has been used.");
        }

        try
        {
            return signIn();
        }
        catch
        {
            used.Remove(proof.Nonce);
            throw;
        }
    }

    private bool Spend(string nonce)
    {
        var now = clock.GetUtcNow();
        return used.TryAdd(nonce, owner: true, value: true, expiresAt: now.AddSeconds((2 * LifetimeSeconds) + 1), now);
    }

    private static bool IsId(string text) => ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id != 0;

    private string Sign(string text) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));
}
