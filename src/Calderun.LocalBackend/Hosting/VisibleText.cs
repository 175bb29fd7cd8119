using System.Text;

namespace Calderun.LocalBackend.Hosting;

/// <summary>What a reader would see of a text, so that a text which shows nothing, or holds what no screen is sent, is refused.</summary>
internal static class VisibleText
{
    /// <summary>Whether the text holds a control character other than a line break or a tab.</summary>
    public static bool HasControl(string text) =>
        text.Any(character => char.IsControl(character) && character is not ('\n' or '\r' or '\t'));

    /// <summary>Whether nothing of the text would be seen: it holds only white space and characters that are drawn as nothing.</summary>
    public static bool IsBlank(string text) => text.EnumerateRunes().All(rune => Rune.IsWhiteSpace(rune) || IsDrawnAsNothing(rune));

    // Unicode's default-ignorable code points: zero-width spaces and joiners, direction marks, variation selectors, fillers and tags.
    private static bool IsDrawnAsNothing(Rune rune) => rune.Value is 0x00AD or 0x034F or 0x061C or (>= 0x115F and <= 0x1160)
        or (>= 0x17B4 and <= 0x17B5) or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E)
        or (>= 0x2060 and <= 0x206F) or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8)
        or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);
}
