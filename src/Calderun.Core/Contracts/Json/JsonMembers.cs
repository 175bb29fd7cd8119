using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Calderun.Core.Contracts.Json;

/// <summary>The members of one JSON object: its own values beside a list of names that it shares with objects of the same form.</summary>
internal sealed class JsonMembers(JsonShape shape, JsonSlot[] values) : IReadOnlyDictionary<string, QorvJsonValue>
{
    public int Count => values.Length;

    public IEnumerable<string> Keys => shape.Names;

    public IEnumerable<QorvJsonValue> Values => values.Select(value => value.ToValue());

    public QorvJsonValue this[string key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException();

    public bool ContainsKey(string key) => shape.IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out QorvJsonValue value)
    {
        var index = shape.IndexOf(key);
        value = index >= 0 ? values[index].ToValue() : null;
        return index >= 0;
    }

    public IEnumerator<KeyValuePair<string, QorvJsonValue>> GetEnumerator() => shape.Names.Zip(Values, KeyValuePair.Create).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
