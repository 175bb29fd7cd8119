using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Calderun.Storage;

/// <summary>
/// Maps small JSON records to and from public fields of the same name. Unknown members are ignored; a member that is missing,
/// null or of the wrong kind leaves its field as the class initialised it. Only text that is not JSON fails.
/// </summary>
public static class LenientJson
{
    /// <summary>The most that is read of a small file of settings written by hand; a longer one is refused rather than read.</summary>
    public const int MaximumFileBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Compact = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepFieldsOnly } },
    };

    private static readonly JsonSerializerOptions Indented = new(Compact) { WriteIndented = true, IndentSize = 4 };

    /// <summary>Reads a record; an empty text or "null" gives null.</summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    public static T? Read<T>(string? json)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        using var document = JsonDocument.Parse(json.TrimStart('\uFEFF'));
        return document.RootElement.ValueKind is JsonValueKind.Object or JsonValueKind.Null
            ? (T?)ReadValue(document.RootElement, typeof(T))
            : throw new JsonException("The JSON text is not an object.");
    }

    /// <summary>Like <see cref="Read"/>, but malformed text gives null too.</summary>
    public static T? TryRead<T>(string? json)
        where T : class
    {
        try
        {
            return Read<T>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the fields in their order. An absent text is written as "" and an absent array as [].</summary>
    public static string Write(object record, bool indented = false) => JsonSerializer.Serialize(record, indented ? Indented : Compact);

    private static object? ReadValue(JsonElement element, Type type)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
            || Nullable.GetUnderlyingType(type) is not null)
        {
            return ReadScalar(element, type);
        }

        if (ItemType(type) is { } itemType)
        {
            return element.ValueKind == JsonValueKind.Array ? ReadList(element, type, itemType) : null;
        }

        return element.ValueKind == JsonValueKind.Object ? ReadRecord(element, type) : null;
    }

    private static object? ReadScalar(JsonElement element, Type type)
    {
        try
        {
            return element.Deserialize(type, Compact);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? ReadList(JsonElement element, Type type, Type itemType)
    {
        var items = Array.CreateInstance(itemType, element.GetArrayLength());
        foreach (var (index, item) in element.EnumerateArray().Index())
        {
            items.SetValue(ReadValue(item, itemType), index);
        }

        return type.IsArray ? items : Activator.CreateInstance(type, items);
    }

    private static object ReadRecord(JsonElement element, Type type)
    {
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (element.TryGetProperty(field.Name, out var member) && ReadValue(member, field.FieldType) is { } value)
            {
                field.SetValue(record, value);
            }
        }

        return record;
    }

    private static Type? ItemType(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GenericTypeArguments[0] : type.GetElementType();

    private static void KeepFieldsOnly(JsonTypeInfo type)
    {
        foreach (var member in type.Properties.ToArray())
        {
            if (member.AttributeProvider is not FieldInfo field)
            {
                type.Properties.Remove(member);
            }
            else if (EmptyValue(field.FieldType) is { } empty)
            {
                member.Get = record => field.GetValue(record) ?? empty;
            }
        }
    }

    private static object? EmptyValue(Type type) =>
        type == typeof(string) ? ""
        : ItemType(type) is not { } itemType ? null
        : type.IsArray ? Array.CreateInstance(itemType, 0) : Activator.CreateInstance(type);
}
