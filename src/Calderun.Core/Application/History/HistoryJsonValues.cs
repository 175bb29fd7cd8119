using System.Globalization;
using Calderun.Core.Contracts.Json;

namespace Calderun.Core.Application.History;

/// <summary>Reads the members of history documents; each gives null for a value that is absent or of another kind.</summary>
internal static class HistoryJsonValues
{
    public static QorvJsonValue? Member(this QorvJsonValue? owner, string name) => owner?.Object?.GetValueOrDefault(name);

    public static string? Text(this QorvJsonValue? value) => value?.Kind == QorvJsonKind.String ? value.Scalar : null;

    /// <summary>A number written as digits alone.</summary>
    public static long? Digits(this QorvJsonValue? value) =>
        value?.Kind == QorvJsonKind.Number && long.TryParse(value.Scalar, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? number
            : null;
}
