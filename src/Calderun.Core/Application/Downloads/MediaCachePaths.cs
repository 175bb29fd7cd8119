/*
 * Groups an object's final, partial and verification record paths, which the constructor stores as
 * given.
 */
namespace Calderun.Core.Application.Downloads;

/// <summary>The files in which the verified media cache keeps one object.</summary>
public sealed class MediaCachePaths
{
    internal const string PendingSuffix = ".part";

    internal MediaCachePaths(string finalPath, string partialPath, string verifiedRecordPath)
    {
        FinalPath = finalPath;
        PartialPath = partialPath;
        VerifiedRecordPath = verifiedRecordPath;
    }

    public string FinalPath { get; }

    public string PartialPath { get; }

    public string VerifiedRecordPath { get; }

    /// <summary>
    /// Derived from the record's path, so the two share a folder: "a.json" gives "a.json.part".
    /// </summary>
    internal string PendingRecordPath => VerifiedRecordPath + PendingSuffix;
}
