/*
 * Wraps a parsed JSON object and hands out its members as typed values, throwing
 * BackendContractException when one is missing or of the wrong kind. Parse starts at the root with
 * the path "$", and nested readers extend that path as they descend. Required reads go through
 * Expect or Required. Optional ones ask Has or HasValue first, and that choice decides whether an
 * explicit null is accepted.
 */
namespace Calderun.Core.Contracts.Json;

/// <summary>Reads the typed members of one JSON object; every failure begins with the path of the offending value.</summary>
public readonly struct JsonObjectReader
{
    private readonly IReadOnlyDictionary<string, QorvJsonValue> members;

    /// <summary>
    /// A default instance bypasses this constructor and has no members to read, so obtain readers
    /// here or through Parse.
    /// </summary>
    public JsonObjectReader(QorvJsonValue value, string path)
    {
        members = value.Object ?? throw WrongKind(path, "object");
        Path = path;
    }

    public string Path { get; }

    public IEnumerable<string> Names => members.Keys;

    public static JsonObjectReader Parse(string? json) => new(QorvJsonParser.Parse(json), "$");

    public string PathOf(string name) => $"{Path}.{name}";

    public bool Has(string name) => members.ContainsKey(name);

    public string String(string name) => Expect(name, QorvJsonKind.String, "string").Scalar!;

    /// <summary>Empty when absent; null is refused.</summary>
    public string OptionalString(string name) => Has(name) ? String(name) : "";

    /// <summary>Empty when absent, null when null.</summary>
    public string? NullableString(string name) => Has(name) && !HasValue(name) ? null : OptionalString(name);

    public bool Boolean(string name) => Expect(name, QorvJsonKind.Boolean, "boolean").Boolean;

    /// <summary>
    /// Absent gives false, but an explicit null is present and therefore fails in Boolean.
    /// </summary>
    public bool OptionalBoolean(string name) => Has(name) && Boolean(name);

    public int Int32(string name) => QorvJsonNumber.Int32(NumberText(name, "integer"), PathOf(name));

    /// <summary>
    /// Absent and null both give null; a value of another kind still throws.
    /// </summary>
    public int? OptionalInt32(string name) => HasValue(name) ? Int32(name) : null;

    public long Int64(string name) => QorvJsonNumber.Int64(NumberText(name, "integer"), PathOf(name));

    public long? OptionalInt64(string name) => HasValue(name) ? Int64(name) : null;

    public float? OptionalSingle(string name) => HasValue(name) ? QorvJsonNumber.Single(NumberText(name, "number"), PathOf(name)) : null;

    public double? OptionalDouble(string name) => HasValue(name) ? QorvJsonNumber.Double(NumberText(name, "number"), PathOf(name)) : null;

    /// <summary>
    /// A missing member is reported as required, and one that is not an object is refused by the
    /// constructor under the same path.
    /// </summary>
    public JsonObjectReader Object(string name) => new(Required(name), PathOf(name));

    /// <summary>Maps an object that may be absent or null.</summary>
    public T? OptionalObject<T>(string name, Func<JsonObjectReader, T> map)
        where T : class => HasValue(name) ? map(Object(name)) : null;

    /// <summary>Maps an object that must be named but may be null.</summary>
    public T? NullableObject<T>(string name, Func<JsonObjectReader, T> map)
        where T : class => Required(name).Kind == QorvJsonKind.Null ? null : map(Object(name));

    /// <summary>
    /// A null element is refused like any other non-string, so the list holds only strings.
    /// </summary>
    public List<string> Strings(string name) =>
        Array(name, static (value, path) => value.Kind == QorvJsonKind.String ? value.Scalar! : throw WrongKind(path, "string"));

    /// <summary>
    /// Each element gets its own reader, so a fault in the third variant is reported under
    /// $.variants[2].
    /// </summary>
    public List<T> Objects<T>(string name, Func<JsonObjectReader, T> map) =>
        Array(name, (value, path) => map(new JsonObjectReader(value, path)));

    /// <summary>Maps each element of a required array, given with its indexed path.</summary>
    public List<T> Array<T>(string name, Func<QorvJsonValue, string, T> map)
    {
        // Expect has already confirmed the kind, so the array is taken to be there; an empty one
        // gives an empty list.
        var elements = Expect(name, QorvJsonKind.Array, "array").Array!;
        var mapped = new List<T>(elements.Count);
        for (var index = 0; index < elements.Count; index++)
        {
            mapped.Add(map(elements[index], $"{Path}.{name}[{index}]"));
        }

        return mapped;
    }

    private static BackendContractException WrongKind(string path, string kindName) => new($"{path} must be a JSON {kindName}.");

    /// <summary>
    /// Treats absent and null alike, whereas Has is true for an explicit null.
    /// </summary>
    private bool HasValue(string name) => members.TryGetValue(name, out var value) && value.Kind != QorvJsonKind.Null;

    /// <summary>
    /// The number stays text until QorvJsonNumber converts it to the requested type; kindName
    /// affects only the error wording.
    /// </summary>
    private string? NumberText(string name, string kindName) => Expect(name, QorvJsonKind.Number, kindName).Scalar;

    private QorvJsonValue Required(string name) =>
        members.TryGetValue(name, out var value) ? value : throw new BackendContractException($"{PathOf(name)} is required.");

    /// <summary>
    /// The var pattern always matches and merely names the result of Required. A missing member
    /// thus fails as "is required", and a null one as the wrong kind.
    /// </summary>
    private QorvJsonValue Expect(string name, QorvJsonKind kind, string kindName) =>
        Required(name) is var value && value.Kind == kind ? value : throw WrongKind(PathOf(name), kindName);
}
