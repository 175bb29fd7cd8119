using System.Buffers.Text;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Signs texts with the installation's key, so that what it has signed stays good across a restart.</summary>
internal sealed class Signer
{
    private readonly byte[] key;

    public Signer(BackendFolder folder)
        : this(BackendFolder.LoadOrCreateKey(folder.SigningKeyPath))
    {
    }

    private Signer(byte[] key) => this.key = key;

    /// <summary>The signer of the back end that runs in a folder, which has made its key; null where there is none to take.</summary>
    public static Signer? OfRunning(BackendFolder folder) => BackendFolder.ReadKey(folder.SigningKeyPath) is { } key ? new(key) : null;

    /// <summary>Returns 43 URL-safe characters.</summary>
    public string Sign(string text) => Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));

    /// <summary>Signs a text given as its start and the rest in UTF-8, as <see cref="Sign(string)"/> signs the two joined.</summary>
    public string Sign(string start, ReadOnlySpan<byte> rest)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        hmac.AppendData(Encoding.UTF8.GetBytes(start));
        hmac.AppendData(rest);
        return Base64Url.EncodeToString(hmac.GetHashAndReset());
    }

    public static bool SameSecret(ReadOnlySpan<char> expected, ReadOnlySpan<char> offered) =>
        CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(expected), MemoryMarshal.AsBytes(offered));
}
