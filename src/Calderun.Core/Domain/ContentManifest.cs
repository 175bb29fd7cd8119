namespace Calderun.Core.Domain;

/// <summary>One loaded catalogue; read-only once delivered, since a newer catalogue arrives as a new manifest.</summary>
public sealed class ContentManifest
{
    public string schemaVersion = "1.0";
    public string source = ContentSources.LegacyManifest;
    public string catalogVersion = "";
    public string snapshotId = "";
    public int snapshotVersion;
    public string snapshotSha256 = "";
    public List<PersonDefinition> persons = [];
}
