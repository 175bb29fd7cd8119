using System.Security.Cryptography;
using System.Text;

namespace Calderun.Shared;

/// <summary>
/// A file of secrets: sealed with AES-GCM under a random key of this installation, which the first write makes. Only their owner may
/// read the file and the key. The file holds the nonce, the tag and the cipher text, and opens only for the purpose it was sealed for.
/// </summary>
internal sealed class SealedFile(string path, string keyPath, string purpose)
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = NonceSize + TagSize;

    private readonly byte[] associatedData = Encoding.UTF8.GetBytes(purpose);

    /// <summary>The content, or null when there is no file.</summary>
    /// <exception cref="CryptographicException">The file or its key is damaged or foreign.</exception>
    public byte[]? Read()
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var file = File.ReadAllBytes(path).AsSpan();
        if (file.Length < HeaderSize || ReadKey() is not { } key)
        {
            throw new CryptographicException("The file or its key is damaged.");
        }

        var content = new byte[file.Length - HeaderSize];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(file[..NonceSize], file[HeaderSize..], file[NonceSize..HeaderSize], content, associatedData);
        return content;
    }

    public void Write(ReadOnlySpan<byte> content)
    {
        var file = new byte[HeaderSize + content.Length].AsSpan();
        RandomNumberGenerator.Fill(file[..NonceSize]);
        using var aes = new AesGcm(ReadKey() ?? CreateKey(), TagSize);
        aes.Encrypt(file[..NonceSize], content, file[HeaderSize..], file[NonceSize..HeaderSize], associatedData);
        AtomicFile.Write(path, file, ownerOnly: true);
    }

    public void Delete()
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private byte[]? ReadKey() => new FileInfo(keyPath) is { Exists: true, Length: KeySize } ? File.ReadAllBytes(keyPath) : null;

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(keyPath, key, ownerOnly: true);
        return key;
    }
}
