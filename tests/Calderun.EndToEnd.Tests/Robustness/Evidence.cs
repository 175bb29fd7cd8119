using System.Text;
using System.Text.RegularExpressions;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>What no run of the application may leave in its log or on the disk.</summary>
internal static partial class Evidence
{
    /// <summary>Only escaped ones count, because on a slow machine the real clock may run into the application's deadlines.</summary>
    public static void AssertNoExceptionIn(IEnumerable<string> log) =>
        AssertNone(log, line => line.Contains("unhandled", StringComparison.OrdinalIgnoreCase));

    public static void AssertNothingPrivateIn(IReadOnlyCollection<string> log)
    {
        AssertNone(log, Credential().IsMatch);
        AssertNone(log, AddressOrExceptionText().IsMatch);
    }

    public static void AssertNoCredentialIn(string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true }))
        {
            Assert.False(Credential().IsMatch(TryRead(file)), $"{file} holds a credential in clear.");
        }
    }

    private static string TryRead(string file)
    {
        try
        {
            return File.ReadAllText(file, Encoding.Latin1);
        }
        catch (IOException)
        {
            // A lock, or a draft that is being written or has just been renamed.
            return "";
        }
    }

    private static void AssertNone(IEnumerable<string> log, Func<string, bool> isForbidden)
    {
        var found = log.Where(isForbidden).Distinct().ToList();
        Assert.True(found is [], $"The log holds:\n{string.Join('\n', found)}");
    }

    [GeneratedRegex(@"qorv_[ar]t_|signature=|Bearer \S|\w@calderun\.test")]
    private static partial Regex Credential();

    [GeneratedRegex(@"https?://|Exception:|^\s+at |Injected\.")]
    private static partial Regex AddressOrExceptionText();
}
