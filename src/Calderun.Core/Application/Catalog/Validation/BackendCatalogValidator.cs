/*
 * Checks a whole catalogue in two passes and returns the list of issues instead of stopping at the
 * first. The first pass indexes persons, experiences and media by ID; the second hands each entry
 * to the rule classes, which look up references in those indexes. One CatalogReport gathers the
 * issues from both passes, each with a path such as "persons[2]".
 */
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Catalog.Validation;

/// <summary>
/// Reports every breach of the catalogue's referential and vocabulary rules, where the adapter only drops what it cannot use.
/// </summary>
public static class BackendCatalogValidator
{
    public static IReadOnlyList<ValidationIssue> Validate(BackendCatalogDto? catalog)
    {
        if (catalog is null)
        {
            return [ValidationIssue.Error("$", "Catalog is null.")];
        }

        var report = new CatalogReport();
        report.Check(
            BackendContentContract.IsSupportedVersion(catalog.contractVersion), "contractVersion", "Unsupported backend contract version.");
        report.CheckText(catalog.catalogVersion, "catalogVersion", "Catalog version is required.");
        // The identity validator throws at a breach, so it is caught here and becomes one issue,
        // and the remaining checks still run.
        try
        {
            BackendSnapshotIdentityValidator.ValidateOptional(catalog, "$");
        }
        catch (BackendContractException breach)
        {
            report.Add("snapshot", breach.Message);
        }

        // All three indexes must be complete before any entry is checked, because persons and
        // experiences refer to each other.
        var persons = Index(catalog.persons, "persons", "person", person => person.personId, report);
        var experiences = Index(catalog.experiences, "experiences", "experience", experience => experience.experienceId, report);
        var assets = Index(catalog.mediaAssets, "mediaAssets", "media", asset => asset.mediaId, report);
        var entryRules = new CatalogEntryRules(persons, experiences, assets, report);
        CheckEach(catalog.persons, "persons", entryRules.CheckPerson);
        CheckEach(catalog.experiences, "experiences", entryRules.CheckExperience);
        CheckEach(catalog.mediaAssets, "mediaAssets", new MediaAssetRules(persons, report).CheckAsset);
        return report.Issues;
    }

    /// <summary>
    /// A null list counts as free of errors, and so does one that holds only issues of other
    /// severities.
    /// </summary>
    public static bool ContainsErrors(IEnumerable<ValidationIssue>? issues) =>
        issues?.Any(issue => issue.Severity == ValidationSeverity.Error) == true;

    /// <summary>
    /// Only well-formed IDs enter the index, and of duplicates the first one stays. An entry with a
    /// malformed ID is thus reported here, and once more wherever something refers to it, as not
    /// existing.
    /// </summary>
    private static Dictionary<string, T> Index<T>(
        List<T>? entries, string listPath, string prefix, Func<T, string> id, CatalogReport report)
    {
        report.Check(entries is not null, listPath, "Collection is required.");
        var index = new Dictionary<string, T>();
        foreach (var (position, entry) in (entries ?? []).Index())
        {
            var path = $"{listPath}[{position}]";
            if (entry is null)
            {
                report.Add(path, "Item is null.");
            }
            else if (report.Check(BackendIdentifierValidator.IsFrozen(id(entry), prefix), path, $"ID must match {prefix}_[0-9]{{6}}."))
            {
                report.Check(index.TryAdd(id(entry), entry), path, "ID must be unique.");
            }
        }

        return index;
    }

    private static void CheckEach<T>(List<T>? entries, string listPath, Action<T, string> check)
    {
        // Positions are given out before nulls are filtered, so in [null, x] the entry x is still
        // reported as [1]. The nulls themselves were reported by Index.
        foreach (var (position, entry) in (entries ?? []).Index().Where(entry => entry.Item is not null))
        {
            check(entry, $"{listPath}[{position}]");
        }
    }
}
