/*
 * Parses under the invariant culture and throws BackendContractException for null, malformed or
 * out-of-range text. Int32 goes through Int64 and Single and Double share Real, so each narrow
 * type adds only its own range.
 */
using System.Globalization;

namespace Calderun.Core.Contracts.Json;

/// <summary>Converts a number's text to the width that its field asks for; a failure names the field's path.</summary>
public static class QorvJsonNumber
{
    private const NumberStyles RealStyles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>
    /// No decimal point or exponent is allowed, so "1.0" and "1e3" are refused although both are
    /// whole.
    /// </summary>
    public static long Int64(string? text, string path) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BackendContractException($"{path} must be an Int64 JSON integer.");

    public static int Int32(string? text, string path) =>
        Int64(text, path) is >= int.MinValue and <= int.MaxValue and var value
            ? (int)value
            : throw new BackendContractException($"{path} must be a 32-bit JSON integer.");

    public static float Single(string? text, string path) => (float)Real(text, path, float.MaxValue);

    public static double Double(string? text, string path) => Real(text, path, double.MaxValue);

    /// <summary>
    /// The limit also refuses infinity, which overflowing text such as "1e999" parses to, and keeps
    /// Single's cast finite.
    /// </summary>
    private static double Real(string? text, string path, double limit) =>
        double.TryParse(text, RealStyles, CultureInfo.InvariantCulture, out var value) && Math.Abs(value) <= limit
            ? value
            : throw new BackendContractException($"{path} must be a finite JSON number.");
}
