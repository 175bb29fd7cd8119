using System.Security.Cryptography;
using System.Text;
using Calderun.Platform.Accounts;
using Calderun.Storage;

namespace Calderun.Desktop.Accounts;

/// <summary>The desktop's keystore: one sealed file for each namespace, which no other namespace can open.</summary>
public sealed class EncryptedAccountStore(string folder) : ISecureAccountStore
{
    // A session's tokens and profile take a few kilobytes.
    private const int MaximumSessionBytes = 1024 * 1024;

    // The application reads its session many times a frame and is the only writer, so each file is opened once.
    private readonly Dictionary<string, string?> opened = [];

    public string? LastLoadStatus { get; private set; }

    public string? Load(string storageNamespace)
    {
        try
        {
            if (!opened.TryGetValue(storageNamespace, out var text))
            {
                opened[storageNamespace] = text = FileOf(storageNamespace).Read() is { } content ? Encoding.UTF8.GetString(content) : null;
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
        TryChange(storageNamespace, text, file => file.Write(Encoding.UTF8.GetBytes(text)));

    public bool Clear(string storageNamespace) => TryChange(storageNamespace, null, file => file.Delete());

    private static bool IsStorageFailure(Exception error) => error is IOException or UnauthorizedAccessException or CryptographicException;

    private bool TryChange(string storageNamespace, string? text, Action<SealedFile> change)
    {
        try
        {
            change(FileOf(storageNamespace));
            opened[storageNamespace] = text;
            return true;
        }
        catch (Exception error) when (IsStorageFailure(error))
        {
            return false;
        }
    }

    private SealedFile FileOf(string storageNamespace)
    {
        // Hashed, so that no namespace can name a path.
        var name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(storageNamespace)), 0, 8);
        return new(Path.Combine(folder, $"session-{name}.bin"), Path.Combine(folder, "store.key"), purpose: storageNamespace, MaximumSessionBytes);
    }
}
