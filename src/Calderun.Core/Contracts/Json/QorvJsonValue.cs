namespace Calderun.Core.Contracts.Json;

/// <summary>What a node of a JSON tree is.</summary>
public enum QorvJsonKind
{
    Null,
    Boolean,
    Number,
    String,
    Array,
    Object,
}

/// <summary>One immutable node of a JSON tree.</summary>
public sealed class QorvJsonValue
{
    private static readonly QorvJsonValue NullValue = new(QorvJsonKind.Null, null);
    private static readonly QorvJsonValue TrueValue = new(QorvJsonKind.Boolean, null);
    private static readonly QorvJsonValue FalseValue = new(QorvJsonKind.Boolean, null);

    private readonly object? content;

    private QorvJsonValue(QorvJsonKind kind, object? content)
    {
        Kind = kind;
        this.content = content;
    }

    public QorvJsonKind Kind { get; }

    public bool Boolean => ReferenceEquals(this, TrueValue);

    /// <summary>The unescaped text of a string, or the verbatim text of a number.</summary>
    public string? Scalar => content as string;

    public IReadOnlyList<QorvJsonValue>? Array => Kind == QorvJsonKind.Array ? (IReadOnlyList<QorvJsonValue>?)content : null;

    /// <summary>The members in document order; one whose value is null is present, with a node of kind Null.</summary>
    public IReadOnlyDictionary<string, QorvJsonValue>? Object =>
        Kind == QorvJsonKind.Object ? (IReadOnlyDictionary<string, QorvJsonValue>?)content : null;

    public static QorvJsonValue Null() => NullValue;

    public static QorvJsonValue Bool(bool value) => value ? TrueValue : FalseValue;

    public static QorvJsonValue Number(string text) => new(QorvJsonKind.Number, text);

    public static QorvJsonValue String(string text) => new(QorvJsonKind.String, text);

    public static QorvJsonValue Values(IReadOnlyList<QorvJsonValue> values) => new(QorvJsonKind.Array, values);

    public static QorvJsonValue Properties(IReadOnlyDictionary<string, QorvJsonValue> members) => new(QorvJsonKind.Object, members);
}
