using System.Security.Cryptography;
using System.Text;
using Calderun.Platform.Accounts;
using Calderun.Shared;

namespace Calderun.Desktop.Accounts;

/// <summary>
/// The desktop's keystore: each text is sealed with AES-GCM under a random key of this installation, in files that only their
/// owner may read. A file holds the nonce, the tag and the cipher text, and is bound to its namespace.
/// </summary>
public sealed class EncryptedAccountStore(string folder) : ISecureAccountStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = NonceSize + TagSize;
    private const int MaximumFileSize = 1 << 20;

    // The application reads its session many times a frame and is the only writer, so each file is opened once.
    private readonly Dictionary<string, string?> opened = [];

    public string? LastLoadStatus { get; private set; }

    private string KeyPath => Path.Combine(folder, "store.key");

    public string? Load(string storageNamespace)
    {
        try
        {
            if (!opened.TryGetValue(storageNamespace, out var text))
            {
                opened[storageNamespace] = text = Open(storageNamespace);
            }

            LastLoadStatus = text is null ? ISecureAccountStore.Empty : ISecureAccountStore.Ok;
            return text;
        }
        catch (Exception error) when (IsStorageFailure(error))
        {
            LastLoadStatus = error is CryptographicException ? "decrypt_failed" : "read_failed";
            return null;
        }
    }

    public bool Save(string text, string storageNamespace) =>
        TryChange(storageNamespace, text, path => AtomicFile.Write(path, Seal(text, storageNamespace), ownerOnly: true));

    public bool Clear(string storageNamespace) => TryChange(storageNamespace, null, path =>
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    });

    private static bool IsStorageFailure(Exception error) => error is IOException or UnauthorizedAccessException or CryptographicException;

    private static byte[] ReadSmallFile(string path) =>
        new FileInfo(path) is { Exists: true, Length: <= MaximumFileSize } ? File.ReadAllBytes(path) : [];

    private bool TryChange(string storageNamespace, string? text, Action<string> changeFile)
    {
        try
        {
            changeFile(RecordPath(storageNamespace));
            opened[storageNamespace] = text;
            return true;
        }
        catch (Exception error) when (IsStorageFailure(error))
        {
            return false;
        }
    }

    // Hashed, so that no namespace can name a path.
    private string RecordPath(string storageNamespace) =>
        Path.Combine(folder, $"session-{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(storageNamespace)), 0, 8)}.bin");

    private string? Open(string storageNamespace)
    {
        var path = RecordPath(storageNamespace);
        if (!File.Exists(path))
        {
            return null;
        }

        var file = ReadSmallFile(path).AsSpan();
        var key = ReadSmallFile(KeyPath);
        if (file.Length < HeaderSize || key.Length != KeySize)
        {
            throw new CryptographicException("The record or its key is damaged.");
        }

        var plain = new byte[file.Length - HeaderSize];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(file[..NonceSize], file[HeaderSize..], file[NonceSize..HeaderSize], plain, Encoding.UTF8.GetBytes(storageNamespace));
        return Encoding.UTF8.GetString(plain);
    }

    private byte[] Seal(string text, string storageNamespace)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        var sealedBytes = new byte[HeaderSize + plain.Length];
        var file = sealedBytes.AsSpan();
        RandomNumberGenerator.Fill(file[..NonceSize]);
        using var aes = new AesGcm(ReadOrCreateKey(), TagSize);
        aes.Encrypt(file[..NonceSize], plain, file[HeaderSize..], file[NonceSize..HeaderSize], Encoding.UTF8.GetBytes(storageNamespace));
        return sealedBytes;
    }

    private byte[] ReadOrCreateKey()
    {
        var key = ReadSmallFile(KeyPath);
        if (key.Length != KeySize)
        {
            key = RandomNumberGenerator.GetBytes(KeySize);
            AtomicFile.Write(KeyPath, key, ownerOnly: true);
        }

        return key;
    }
}
