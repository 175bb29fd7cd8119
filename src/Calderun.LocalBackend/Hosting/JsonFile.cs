using System.Text.Json;
using Calderun.Storage;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Reads and replaces the back end's state files that hold nothing about viewers.</summary>
internal static class JsonFile
{
    // They hold a few numbers and digests each.
    private const int MaximumBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Format = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    public static T? Read<T>(string path)
        where T : class
    {
        try
        {
            return DataFile.Read(path, MaximumBytes) is { } bytes ? JsonSerializer.Deserialize<T>(bytes, Format) : null;
        }
        catch (JsonException damage)
        {
            throw new BackendException($"{path} is damaged; repair it, or delete it to start afresh.", damage);
        }
    }

    public static void Write<T>(string path, T value) =>
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(value, Format), ownerOnly: true);
}
