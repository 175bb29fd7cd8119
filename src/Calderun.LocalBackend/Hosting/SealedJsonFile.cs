using System.Security.Cryptography;
using System.Text.Json;
using Calderun.Storage;

namespace Calderun.LocalBackend.Hosting;

/// <summary>A state file that names viewers or holds their codes, and is therefore encrypted under a key of its own.</summary>
/// <param name="maximumBytes">The most that the file may take; a longer one is refused, not read.</param>
internal sealed class SealedJsonFile<T>(BackendFolder folder, string name, int maximumBytes)
    where T : class
{
    private readonly SealedFile file = new(folder.PathOf($"{name}.bin"), folder.PathOf($"{name}.key"), purpose: name, maximumBytes);

    public T? Read()
    {
        try
        {
            return file.Read() is { } content ? JsonSerializer.Deserialize<T>(content, JsonSerializerOptions.Web) : null;
        }
        catch (Exception damage) when (damage is CryptographicException or JsonException)
        {
            throw new BackendException($"{folder.PathOf(name)}.bin or its key is damaged; delete the file to start afresh.", damage);
        }
    }

    /// <exception cref="UnusableFileException">The file or its key could not be replaced.</exception>
    public void RequireReplaceable() => file.RequireReplaceable();

    public void Write(T value) => file.Write(JsonSerializer.SerializeToUtf8Bytes(value, JsonSerializerOptions.Web));
}
