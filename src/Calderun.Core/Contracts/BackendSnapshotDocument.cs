namespace Calderun.Core.Contracts;

/// <summary>A document that says which catalogue snapshot it belongs to; all empty when the server names none.</summary>
public abstract class BackendSnapshotDocument
{
    public string catalogVersion = "";
    public string snapshotId = "";
    public int snapshotVersion;
    public string snapshotSha256 = "";
}
