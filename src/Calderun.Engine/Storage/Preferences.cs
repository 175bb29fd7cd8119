/*
 * Holds string pairs in memory, read from a JSON file when a getter or setter first needs them.
 * Numbers pass through the string methods as culture-independent text. Setters change only memory;
 * Save then writes the whole dictionary, provided a setter has changed a value since the last
 * successful write.
 */
using System.Globalization;
using System.Text.Json;
using Calderun.Engine.Hosting;
using Calderun.Storage;

namespace Calderun.Engine.Storage;

/// <summary>A small key-value store, written by <see cref="Save"/> and at quitting. A damaged file reads as empty.</summary>
public sealed class Preferences(string path, Log log)
{
    // A handful of keys and short values.
    private const int MaximumBytes = 1024 * 1024;

    private bool changed;

    private Dictionary<string, string?> Values => field ??= Read();

    public string GetString(string key, string fallback = "") => Values.GetValueOrDefault(key) ?? fallback;

    public int GetInt(string key, int fallback = 0) =>
        int.TryParse(GetString(key), CultureInfo.InvariantCulture, out var value) ? value : fallback;

    public void SetString(string key, string value)
    {
        // Compared before the assignment, after which the two would be equal. The |= keeps an
        // earlier unsaved change when this value is the same.
        changed |= Values.GetValueOrDefault(key) != value;
        Values[key] = value;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void Save()
    {
        if (!changed)
        {
            return;
        }

        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(Values));
            // Reached only if the write succeeds, so after a failure the next Save tries again.
            changed = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Warning($"ENGINE_PREFERENCES_NOT_SAVED type={exception.GetType().Name}");
        }
    }

    private Dictionary<string, string?> Read()
    {
        try
        {
            return DataFile.Read(path, MaximumBytes) is { } bytes ? JsonSerializer.Deserialize<Dictionary<string, string?>>(bytes) ?? [] : [];
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"ENGINE_PREFERENCES_UNREADABLE type={exception.GetType().Name}");
            // Values keeps this empty result, so the file is not read a second time.
            return [];
        }
    }
}
