using System.Globalization;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>Lets the environment turn a short test into a long one.</summary>
internal static class Soak
{
    /// <summary>A variable's number, or the two ends of a range such as "100-119".</summary>
    public static int[] Setting(string variable, string usual) =>
        [.. (Environment.GetEnvironmentVariable(variable) ?? usual).Split('-').Select(end => int.Parse(end, CultureInfo.InvariantCulture))];
}
