namespace Calderun.Core.Contracts;

/// <summary>Whether a finding makes a document unusable.</summary>
public enum ValidationSeverity
{
    Warning,
    Error,
}

/// <summary>One finding of a validator, located by a path such as <c>persons[0].username</c>.</summary>
public readonly record struct ValidationIssue(ValidationSeverity Severity, string Path, string Message)
{
    public static ValidationIssue Error(string path, string message) => new(ValidationSeverity.Error, path, message);

    public override string ToString() => $"{Severity}: {Path}: {Message}";
}
