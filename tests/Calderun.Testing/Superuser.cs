using Xunit;

namespace Calderun.Testing;

/// <summary>
/// A test that makes the machine fail as only the superuser can, by mounting a disk of its own or marking a file immutable. Run by
/// anyone else, it is skipped rather than failed, for what it needs is not there.
/// </summary>
public sealed class SuperuserFactAttribute : FactAttribute
{
    public SuperuserFactAttribute()
    {
        Skip = Superuser.SkipReason;
    }
}

/// <inheritdoc cref="SuperuserFactAttribute"/>
public sealed class SuperuserTheoryAttribute : TheoryAttribute
{
    public SuperuserTheoryAttribute()
    {
        Skip = Superuser.SkipReason;
    }
}

internal static class Superuser
{
    public static string? SkipReason =>
        Environment.UserName == "root" ? null : "Mounting a disk or marking a file immutable takes the superuser.";
}
