using System.Security.Cryptography;
using System.Text;

namespace Calderun.Storage;

/// <summary>
/// A file of secrets: sealed with AES-GCM under a random key of this installation, which the first write makes. Only their owner may
/// read the file and the key. The file holds the nonce, the tag and the cipher text, and opens only for the purpose it was sealed for.
/// </summary>
/// <param name="maximumBytes">The most that the content may take; a longer file is refused rather than read.</param>
public sealed class SealedFile(string path, string keyPath, string purpose, int maximumBytes)
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = NonceSize + TagSize;

    private readonly byte[] associatedData = Encoding.UTF8.GetBytes(purpose);

    /// <summary>The content, or null when there is no file.</summary>
    /// <exception cref="CryptographicException">The file or its key is damaged or foreign.</exception>
    /// <exception cref="UnusableFileException">The file or its key is not a regular file, or the file is too long.</exception>
    public byte[]? Read()
    {
        // The key first, so that one that is not a regular file is told whether the file is there yet or not.
        var key = ReadKey();
        if (DataFile.Read(path, (long)HeaderSize + maximumBytes) is not { } read)
        {
            return null;
        }

        var file = read.AsSpan();
        if (file.Length < HeaderSize || key is null)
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

    /// <summary>Says now what would keep a later <see cref="Write"/> from replacing the file or its key.</summary>
    /// <exception cref="UnusableFileException">As for <see cref="AtomicFile.RequireReplaceable"/>.</exception>
    public void RequireReplaceable()
    {
        AtomicFile.RequireReplaceable(keyPath);
        AtomicFile.RequireReplaceable(path);
    }

    public void Delete()
    {
        if (FileKinds.Of(path) is not FileKind.Missing and not FileKind.Folder)
        {
            File.Delete(path);
        }
    }

    // A key of another length is none of this installation's, and the next write replaces it; what is not a regular file is refused.
    private byte[]? ReadKey() => FileKinds.Of(keyPath) == FileKind.Regular && new FileInfo(keyPath).Length != KeySize
        ? null
        : DataFile.Read(keyPath, KeySize);

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(keyPath, key, ownerOnly: true);
        return key;
    }
}
