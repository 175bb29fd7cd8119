/*
 * Classifies single characters for line breaking and glyph choice. CanBreakBetween combines the
 * space and CJK tests with three punctuation sets to judge the gap between two neighbours. The
 * methods keep no state, so calls may come in any order.
 */
using System.Globalization;
using System.Text;

namespace Calderun.Engine.Text;

/// <summary>What typesetting needs to know about characters, above all where a line may break.</summary>
internal static class Characters
{
    public static readonly Rune Ellipsis = new('…');

    private const string NeverStartLine = ",.;:!?)]}%，。、；：！？）］｝】》〉」』〕…—’”·・ー～％";
    private const string NeverEndLine = "([{@#$（［｛【《〈「『〔‘“￥";
    private const string BreakAfter = "-–—/";

    public static bool IsCjk(Rune character) => character.Value
        is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
        or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    public static bool IsMostlyCjk(string text)
    {
        // One Chinese character says about as much as four letters.
        var balance = 0;
        foreach (var character in text.EnumerateRunes())
        {
            // One CJK character with three letters gives 4 - 3 = 1, so true; a fourth letter gives
            // 0, so false.
            balance += IsCjk(character) ? 4 : Rune.IsLetter(character) ? -1 : 0;
        }

        return balance > 0;
    }

    public static bool IsSharedPunctuation(Rune character) => IsOneOf("‘’“”·•…", character);

    public static bool IsLineFeed(Rune character) => character.Value is '\n' or 0x2028 or 0x2029;

    public static bool IsBreakingSpace(Rune character) => character.Value is ' ' or '\t' or '\r' or 0x200B or 0x3000;

    public static bool IsInvisible(Rune character) => IsLineFeed(character)
        || character.Value is >= 0xFE00 and <= 0xFE0F
        || Rune.GetUnicodeCategory(character) is UnicodeCategory.Control or UnicodeCategory.Format;

    public static bool CanBreakBetween(Rune before, Rune after)
    {
        // Tested before the space rule below, so a run of spaces stays whole and the break falls
        // after its last one.
        if (IsBreakingSpace(after) || Rune.GetUnicodeCategory(after) == UnicodeCategory.NonSpacingMark)
        {
            return false;
        }

        if (IsBreakingSpace(before))
        {
            return true;
        }

        // One CJK neighbour is enough. Otherwise only a BreakAfter character followed by a letter
        // allows a break: "-a" may part, "-5" may not.
        return !IsOneOf(NeverStartLine, after) && !IsOneOf(NeverEndLine, before)
            && (IsCjk(before) || IsCjk(after) || (IsOneOf(BreakAfter, before) && Rune.IsLetter(after)));
    }

    /// <summary>
    /// Without the IsBmp test, the cast would cut a character above 0xFFFF down to an unrelated
    /// one.
    /// </summary>
    private static bool IsOneOf(string set, Rune character) =>
        character.IsBmp && set.Contains((char)character.Value, StringComparison.Ordinal);
}
