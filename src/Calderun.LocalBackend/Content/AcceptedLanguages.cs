using System.Globalization;

namespace Calderun.LocalBackend.Content;

/// <summary>The languages that a request's Accept-Language header asks for, with their weights, by which a film's tracks are ordered.</summary>
internal sealed class AcceptedLanguages
{
    // A browser sends a handful; more would only cost time for every track.
    private const int MaximumRanges = 32;

    private readonly List<(string Range, double Weight)> ranges;

    private AcceptedLanguages(List<(string Range, double Weight)> ranges) => this.ranges = ranges;

    /// <summary>What the header's values ask for. A malformed member is passed over, and no header asks for nothing.</summary>
    public static AcceptedLanguages Parse(IEnumerable<string?> values)
    {
        var members = values.SelectMany(value => (value ?? "").Split(',')).Select(member => member.Trim()).Where(member => member.Length > 0);
        return new([.. members.Take(MaximumRanges).Select(ParseMember).OfType<(string, double)>()]);
    }

    /// <summary>
    /// The items with the languages most wanted first. Between languages wanted as much, a closer match comes first; what is not asked
    /// for, or is refused with a weight of 0, keeps its order after them.
    /// </summary>
    public IReadOnlyList<T> Order<T>(IReadOnlyList<T> items, Func<T, string> language) =>
        ranges.Count == 0 ? items : [.. items.OrderByDescending(item => Preference(language(item)))];

    // "*" stands for every language that no other range names: a language named with a lower weight, or refused, keeps that.
    private (double Weight, int Closeness) Preference(string tag)
    {
        var (best, isNamed, others) = ((Weight: 0.0, Closeness: 0), false, 0.0);
        foreach (var (range, weight) in ranges)
        {
            if (range == "*")
            {
                others = Math.Max(others, weight);
            }
            else if (Closeness(range, tag) is { } closeness)
            {
                isNamed = true;
                best = weight > 0 && (weight, closeness).CompareTo(best) > 0 ? (weight, closeness) : best;
            }
        }

        return isNamed ? best : (others, 0);
    }

    // The same tag, then one that the other narrows ("zh" and "zh-Hans"), then one of the same language ("zh-CN" and "zh-Hans").
    private static int? Closeness(string range, string tag)
    {
        if (range.Equals(tag, StringComparison.OrdinalIgnoreCase))
        {
            return 3;
        }

        if (IsNarrowing(range, tag) || IsNarrowing(tag, range))
        {
            return 2;
        }

        return Primary(range).Equals(Primary(tag), StringComparison.OrdinalIgnoreCase) ? 1 : null;
    }

    private static bool IsNarrowing(string wide, string narrow) =>
        narrow.Length > wide.Length && narrow[wide.Length] == '-' && narrow.StartsWith(wide, StringComparison.OrdinalIgnoreCase);

    private static string Primary(string tag) => tag.Split('-')[0];

    private static (string, double)? ParseMember(string member)
    {
        var parts = member.Split(';');
        var range = parts[0].Trim();
        var weight = 1.0;
        foreach (var parameter in parts.Skip(1).Select(part => part.Trim()))
        {
            if (!parameter.StartsWith("q=", StringComparison.OrdinalIgnoreCase) || ParseWeight(parameter[2..]) is not { } parsed)
            {
                return null;
            }

            weight = parsed;
        }

        return IsRange(range) ? (range, weight) : null;
    }

    // At most three decimals, from 0 to 1.
    private static double? ParseWeight(string text) =>
        text.Length is > 0 and <= 5 && text.All(unit => char.IsAsciiDigit(unit) || unit == '.')
        && double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var weight) && weight is >= 0 and <= 1
            ? weight
            : null;

    private static bool IsRange(string range) => range == "*" || range.Split('-') is var subtags
        && subtags.All(subtag => subtag.Length is >= 1 and <= 8 && subtag.All(char.IsAsciiLetterOrDigit))
        && subtags[0].All(char.IsAsciiLetter);
}
