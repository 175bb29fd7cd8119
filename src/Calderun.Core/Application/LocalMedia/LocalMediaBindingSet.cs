/*
 * Holds a table that maps media and variant ids to local paths, checks it, and looks entries up.
 * Validate gathers problems as issues instead of throwing, while Resolve uses the table as it
 * stands, so callers who need a well-formed table must run Validate first. Both skip over null
 * entries, but a null list is an issue for Validate and an exception for Resolve.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.LocalMedia;

/// <summary>Binds a back-end media asset, or one variant of it, to files on the device.</summary>
public sealed class LocalMediaBinding
{
    public string mediaId = "";

    /// <summary>Empty binds the asset as a whole.</summary>
    public string variantId = "";
    public string headsetPath = "";
    public string editorProxyPath = "";
    public string presentationReference = "";
}

/// <summary>The table of local files that stand for back-end media.</summary>
public sealed class LocalMediaBindingSet
{
    public List<LocalMediaBinding> bindings = [];

    public IReadOnlyList<ValidationIssue> Validate()
    {
        if (bindings is null)
        {
            return [ValidationIssue.Error("bindings", "Binding collection is required.")];
        }

        var issues = new List<ValidationIssue>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (index, binding) in bindings.Index())
        {
            var path = $"bindings[{index}]";
            if (binding is null)
            {
                issues.Add(ValidationIssue.Error(path, "Binding is null."));
                continue;
            }

            if (string.IsNullOrWhiteSpace(binding.mediaId))
            {
                issues.Add(ValidationIssue.Error(path + ".mediaId", "Media ID is required."));
            }

            // The line break keeps the ids apart, so "a" with "bc" does not collide with "ab" with
            // "c". A null and an empty variant id give the same key.
            if (!seen.Add($"{binding.mediaId}\n{binding.variantId}"))
            {
                issues.Add(ValidationIssue.Error(path, "Media/variant binding must be unique."));
            }

            // Blank paths pass, so a binding need not fill in all three.
            RequirePortable(binding.headsetPath, path + ".headsetPath", issues);
            RequirePortable(binding.editorProxyPath, path + ".editorProxyPath", issues);
            RequirePortable(binding.presentationReference, path + ".presentationReference", issues);
        }

        return issues;
    }

    /// <summary>The first binding of one of the asset's variants, else the last binding of the asset as a whole.</summary>
    public LocalMediaBinding? Resolve(string mediaId, IEnumerable<string> variantIds)
    {
        if (bindings is null)
        {
            throw new ContentContractException("Local media binding collection is null.");
        }

        var candidates = bindings.Where(binding => binding is not null && binding.mediaId == mediaId).ToList();
        // Table order decides between variants, not the order of variantIds: with entries v2 then
        // v1 and ids v1, v2, the v2 entry wins.
        return candidates.Find(binding => !string.IsNullOrWhiteSpace(binding.variantId) && variantIds.Contains(binding.variantId))
            ?? candidates.FindLast(binding => string.IsNullOrWhiteSpace(binding.variantId));
    }

    private static void RequirePortable(string? value, string path, List<ValidationIssue> issues)
    {
        if (!string.IsNullOrWhiteSpace(value) && LeavesContentFolder(value.Trim()))
        {
            issues.Add(ValidationIssue.Error(path, "Local binding paths must be portable relative paths."));
        }
    }

    /// <summary>
    /// Judges the text alone, without touching the disk. "C:/a", "/a", "~/a" and "a/../b" are
    /// refused, while "a..b/c" passes because ".." counts only as a whole segment.
    /// </summary>
    private static bool LeavesContentFolder(string value) =>
        value.Contains("://", StringComparison.Ordinal)
        || (value is [var drive, ':', '/', ..] && char.IsLetter(drive))
        || value is "." or ['/' or '~', ..]
        || value.Contains('\\')
        || value.Split('/').Contains("..");
}
