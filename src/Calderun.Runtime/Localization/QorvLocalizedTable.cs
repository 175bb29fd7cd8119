/*
 * Reads the interface's string table from JSON and checks it as a whole before anyone can use it.
 * Read matches each entry to a QorvUiKey, has CheckTexts compare its two languages, and finally
 * looks for keys without an entry. The first defect ends the reading with an
 * InvalidOperationException, so a returned table holds every key but None.
 */
using System.Text.RegularExpressions;
using Calderun.Storage;

namespace Calderun.Runtime.Localization;

/// <summary>One interface text in both languages.</summary>
public sealed class QorvLocalizedEntry
{
    public string key = "";
    public string en = "";
    public string zhHans = "";
}

/// <summary>The string table's document. It ships with the application, so any defect in it is refused on the first run.</summary>
public sealed partial class QorvLocalizedTable
{
    // Looked up by name rather than parsed: parsing would also take a number or a comma-separated list for a key.
    private static readonly Dictionary<string, QorvUiKey> KeysByName =
        Enum.GetValues<QorvUiKey>().Where(key => key != QorvUiKey.None).ToDictionary(key => key.ToString());

    public string version = "";
    public QorvLocalizedEntry?[]? entries;

    /// <summary>
    /// Takes a placeholder with its format, such as {0:N1}, as one match; braces not followed by a
    /// digit are passed over.
    /// </summary>
    [GeneratedRegex(@"\{\d[^}]*\}")]
    private static partial Regex Placeholder { get; }

    internal static OrderedDictionary<QorvUiKey, QorvLocalizedEntry> Read(string json)
    {
        var table = new OrderedDictionary<QorvUiKey, QorvLocalizedEntry>();
        var entries = LenientJson.TryRead<QorvLocalizedTable>(json)?.entries
            ?? throw new InvalidOperationException("QORV_LOCALIZATION_TABLE_INVALID");
        foreach (var entry in entries)
        {
            // None is not among the known names, so an entry for it is refused like a misspelt
            // key.
            if (entry is null || !KeysByName.TryGetValue(entry.key, out var key))
            {
                throw new InvalidOperationException($"QORV_LOCALIZATION_UNKNOWN_KEY {entry?.key}");
            }

            if (!table.TryAdd(key, entry))
            {
                throw new InvalidOperationException($"QORV_LOCALIZATION_DUPLICATE_KEY {key}");
            }

            CheckTexts(entry);
        }

        // Gathers all the missing keys, in enum order, so that one run reports them together.
        var missing = KeysByName.Values.Except(table.Keys).Order().ToList();
        return missing.Count == 0
            ? table
            : throw new InvalidOperationException($"QORV_LOCALIZATION_KEY_PARITY {string.Join(',', missing)}");
    }

    private static void CheckTexts(QorvLocalizedEntry entry)
    {
        if (entry.en.Length == 0 || entry.zhHans.Length == 0)
        {
            throw new InvalidOperationException($"QORV_LOCALIZATION_EMPTY_VALUE {entry.key}");
        }

        // Compares placeholders in order and with their formats: "{0} of {1}" against "{1} / {0}"
        // is refused, although both use the same arguments.
        if (!Placeholders(entry.en).SequenceEqual(Placeholders(entry.zhHans)))
        {
            throw new InvalidOperationException($"QORV_LOCALIZATION_FORMAT_MISMATCH {entry.key}");
        }
    }

    private static IEnumerable<string> Placeholders(string text) => Placeholder.Matches(text).Select(match => match.Value);
}
