using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Catalog.Validation;

/// <summary>Collects the errors found in one catalogue.</summary>
internal sealed class CatalogReport
{
    public List<ValidationIssue> Issues { get; } = [];

    public void Add(string path, string message) => Issues.Add(ValidationIssue.Error(path, message));

    /// <summary>Reports an error unless the rule holds, and answers whether it does.</summary>
    public bool Check(bool holds, string path, string message)
    {
        if (!holds)
        {
            Add(path, message);
        }

        return holds;
    }

    public void CheckText(string? text, string path, string message) =>
        Check(!string.IsNullOrWhiteSpace(text), path, message);
}
