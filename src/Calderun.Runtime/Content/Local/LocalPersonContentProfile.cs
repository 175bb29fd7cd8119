using Calderun.Core.Domain;

namespace Calderun.Runtime.Content.Local;

/// <summary>One authored person: the whole of a local catalogue's entry, and a presentation template for the back end's persons.</summary>
public sealed class LocalPersonContentProfile
{
    private const string DefaultSchemaVersion = "1.0";

    public string Name { get; init; } = "";

    public string SchemaVersion { get; private set; } = DefaultSchemaVersion;

    public PersonDefinition? Person { get; set; } = new();

    public void SetAuthoringData(string? version, PersonDefinition? definition)
    {
        SchemaVersion = string.IsNullOrWhiteSpace(version) ? DefaultSchemaVersion : version;
        Person = definition ?? new PersonDefinition();
    }
}
