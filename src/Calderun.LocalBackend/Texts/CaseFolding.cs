using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Calderun.LocalBackend.Texts;

/// <summary>
/// Unicode's full case folding, which .NET lacks: its lower case keeps the capital dotted I, and keeps the sharp s apart from "ss".
/// The table is generated from the Unicode character database (see the generated part).
/// </summary>
internal static partial class CaseFolding
{
    private static readonly FrozenDictionary<int, string> Folds = Table
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(entry => entry.Split('>'))
        .ToFrozenDictionary(
            entry => Hex(entry[0]),
            entry => string.Concat(entry[1].Split('.').Select(code => new Rune(Hex(code)).ToString())));

    /// <summary>The text with every character folded; a lone half of a surrogate pair stays as it is.</summary>
    public static string Fold(string text)
    {
        var folded = new StringBuilder(text.Length);
        for (var index = 0; index < text.Length;)
        {
            if (Rune.TryGetRuneAt(text, index, out var rune))
            {
                folded.Append(Folds.TryGetValue(rune.Value, out var fold) ? fold : rune.ToString());
                index += rune.Utf16SequenceLength;
            }
            else
            {
                folded.Append(text[index++]);
            }
        }

        return folded.ToString();
    }

    private static int Hex(string digits) => int.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
