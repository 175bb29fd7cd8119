using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Validation;

/// <summary>Turns a validator's findings into one exception.</summary>
internal static class ValidationFailures
{
    /// <summary>A failure that lists the errors, one a line under the heading; none when there are no errors.</summary>
    public static InvalidOperationException? ToFailure(this IEnumerable<ValidationIssue> issues, string? heading = null)
    {
        var errors = issues.Where(IsError).Select(issue => issue.ToString()).ToList();
        return errors.Count == 0 ? null : new(string.Join(Environment.NewLine, heading is null ? errors : [heading, .. errors]));
    }

    public static bool HasErrors(this IEnumerable<ValidationIssue> issues) => issues.Any(IsError);

    private static bool IsError(ValidationIssue issue) => issue.Severity == ValidationSeverity.Error;
}
