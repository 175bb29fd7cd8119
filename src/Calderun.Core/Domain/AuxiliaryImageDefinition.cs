/*
 * Plain data without checks of its own. Strings start empty and numbers at zero, so an instance
 * that nobody filled in holds no nulls; ExperienceDefinition starts with such a blank one as its
 * thumbnail.
 */
namespace Calderun.Core.Domain;

/// <summary>The back-end identity of an avatar or a poster.</summary>
public sealed class AuxiliaryImageDefinition
{
    public string backendMediaId = "";
    public string backendOwnerPersonId = "";
    public string backendMediaRole = "";
    public string backendVariantId = "";
    public string backendAssetVersion = "";
    public string backendChecksumSha256 = "";
    public long backendSizeBytes;
    public string backendSnapshotId = "";
    public int backendSnapshotVersion;
    public string backendSnapshotSha256 = "";
    public string backendCatalogVersion = "";
    public string mimeType = "";
    public string codec = "";
    public int width;
    public int height;
}
