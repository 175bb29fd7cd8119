namespace Calderun.Core.Contracts.Json;

/// <summary>A value as its array or object stores it. A scalar is only a stretch of the source until somebody asks for it.</summary>
internal readonly struct JsonSlot
{
    private readonly object content;
    private readonly int start;

    // Negative for a number, whose text is never empty.
    private readonly int length;

    public JsonSlot(QorvJsonValue value) => content = value;

    public JsonSlot(JsonMembers members) => content = members;

    public JsonSlot(JsonSlot[] elements) => content = elements;

    private JsonSlot(string text, int start, int length) => (content, this.start, this.length) = (text, start, length);

    public static JsonSlot String(string text, int start, int length) => new(text, start, length);

    public static JsonSlot Number(string text, int start, int length) => new(text, start, -length);

    public ReadOnlySpan<char> Text => ((string)content).AsSpan(start, Math.Abs(length));

    public QorvJsonValue ToValue() => content switch
    {
        string => length < 0 ? QorvJsonValue.Number(Text.ToString()) : QorvJsonValue.String(Text.ToString()),
        JsonMembers members => QorvJsonValue.Properties(members),
        JsonSlot[] elements => QorvJsonValue.Values(Array.ConvertAll(elements, element => element.ToValue())),
        _ => (QorvJsonValue)content,
    };
}
