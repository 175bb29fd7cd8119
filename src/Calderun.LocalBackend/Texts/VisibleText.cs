using System.Globalization;
using System.Text;

namespace Calderun.LocalBackend.Texts;

/// <summary>
/// The one rule for a text that a caller or a library gives: it shows something, holds no control character, and closes every
/// change of writing direction that it opens, so that it cannot pass for another text or turn the line that shows it around.
/// </summary>
internal static class VisibleText
{
    public const string Blank = "must not be blank";

    /// <summary>What is wrong with the text, in words that follow its name, or null when nothing is.</summary>
    /// <param name="lines">Whether the text is shown in lines, so that it may hold line breaks and tabs.</param>
    public static string? Fault(string text, bool lines)
    {
        if (text.EnumerateRunes().Any(rune => (Rune.IsControl(rune) || IsLineSeparator(rune)) && !(lines && IsLineBreakOrTab(rune))))
        {
            return lines ? "must hold no control characters but line breaks and tabs" : "must hold no control characters";
        }

        if (Seen(text).All(Rune.IsWhiteSpace))
        {
            return Blank;
        }

        return ClosesEveryDirection(text) ? null : "must close each change of writing direction that it opens";
    }

    /// <summary>Whether some of the text draws as nothing, so that it would look the same without it.</summary>
    public static bool HasUnseen(string text) => Seen(text).Count() != text.EnumerateRunes().Count();

    // What a reader sees: the text without what draws as nothing, nor a combining mark that has no letter to sit on.
    private static IEnumerable<Rune> Seen(string text)
    {
        var onLetter = false;
        foreach (var rune in text.EnumerateRunes())
        {
            // The screens draw no format character, whether or not Unicode lets a font show it.
            if ((Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune)) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format
                || IsDefaultIgnorable(rune))
            {
                continue;
            }

            if (IsCombiningMark(rune))
            {
                if (onLetter)
                {
                    yield return rune;
                }

                continue;
            }

            // The blank braille pattern is drawn as an empty cell, as a space is.
            onLetter = !Rune.IsWhiteSpace(rune) && rune.Value != 0x2800;
            if (onLetter || Rune.IsWhiteSpace(rune))
            {
                yield return rune;
            }
        }
    }

    // The screens break a line at either separator as they do at a line feed.
    private static bool IsLineSeparator(Rune rune) => rune.Value is 0x2028 or 0x2029;

    private static bool IsLineBreakOrTab(Rune rune) => rune.Value is '\n' or '\r' or '\t' || IsLineSeparator(rune);

    private static bool IsCombiningMark(Rune rune) => Rune.GetUnicodeCategory(rune)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    // Unicode's default-ignorable code points: zero-width spaces and joiners, direction marks, variation selectors, fillers and tags.
    private static bool IsDefaultIgnorable(Rune rune) => rune.Value is 0x00AD or 0x034F or 0x061C or (>= 0x115F and <= 0x1160)
        or (>= 0x17B4 and <= 0x17B5) or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E)
        or (>= 0x2060 and <= 0x206F) or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8)
        or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

    // As the bidirectional algorithm pairs them: a pop closes the innermost embedding or override unless an isolate was opened
    // after it, and the end of an isolate closes it with everything opened inside. A close with nothing to close changes nothing.
    private static bool ClosesEveryDirection(string text)
    {
        var open = new Stack<bool>();
        foreach (var character in text)
        {
            switch (character)
            {
                case '\u202A' or '\u202B' or '\u202D' or '\u202E':
                    open.Push(false);
                    break;
                case '\u2066' or '\u2067' or '\u2068':
                    open.Push(true);
                    break;
                case '\u202C' when open.TryPeek(out var isolate) && !isolate:
                    open.Pop();
                    break;
                case '\u2069' when open.Contains(true):
                    bool closed;
                    do
                    {
                        closed = open.Pop();
                    }
                    while (!closed);
                    break;
            }
        }

        return open.Count == 0;
    }
}
