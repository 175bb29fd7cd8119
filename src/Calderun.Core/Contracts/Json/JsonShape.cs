namespace Calderun.Core.Contracts.Json;

/// <summary>The distinct member names of a JSON object, in order; a catalogue repeats a handful of these thousands of times.</summary>
internal sealed class JsonShape(Dictionary<string, int> indexes)
{
    public static JsonShape Empty { get; } = new([]);

    public string[] Names { get; } = [.. indexes.OrderBy(member => member.Value).Select(member => member.Key)];

    /// <summary>Whether every name can be written without an escape, so that comparing raw text finds it.</summary>
    public bool IsPlain { get; } = indexes.Keys.All(name => !name.Any(QorvJsonParser.NeedsEscape));

    public int IndexOf(string name) => indexes.GetValueOrDefault(name, -1);
}
