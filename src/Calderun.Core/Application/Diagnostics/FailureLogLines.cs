namespace Calderun.Core.Application.Diagnostics;

/// <summary>The one form of a line about an absorbed failure: its tag, the stage that met it and its type.</summary>
public static class FailureLogLines
{
    /// <summary>The exception's message stays out, as it may carry a token or an address, and its type tells our fault from a peer's.</summary>
    public static void Absorbed(this IFailureLog log, string tag, string stage, Exception failure) =>
        log.Warning($"{tag} stage={stage} exception_type={failure.GetType().Name}");
}
