using Calderun.LocalBackend.Hosting;
using System.Globalization;
using System.Text;
using Calderun.LocalBackend.Texts;

namespace Calderun.LocalBackend.Library;

/// <summary>A kind of text that a library gives the screens, with the room that they show of it.</summary>
/// <param name="Room">In the room of a letter, as <see cref="Width"/> counts.</param>
/// <param name="HasLines">Whether the screens show it in lines, so that it may hold line breaks and tabs.</param>
internal sealed record ShownText(int Room, bool HasLines)
{
    // The phone's header holds a name, a region or a profession of 64 in two lines, and its rows of films a title of 128 in three;
    // the person card and a film's page scroll through 1,000.
    public static readonly ShownText Short = new(64, HasLines: false);
    public static readonly ShownText Title = new(128, HasLines: false);
    public static readonly ShownText Long = new(1000, HasLines: true);

    /// <summary>What is wrong with the text, in words that follow its member, or null when nothing is.</summary>
    public string? Fault(string text) => VisibleText.Fault(text, HasLines)
        ?? (Width(text) <= Room ? null : $"must be at most {Room:D} characters, counting a Chinese one as two");

    // A longer text is cut or scrolls past what anyone reads, and laying it out on every screen costs the headset gigabytes. The
    // screens set a Chinese, Japanese or Korean character, or an emoji, twice as wide as a letter.
    private static int Width(string text)
    {
        var width = 0;
        var parts = StringInfo.GetTextElementEnumerator(text);
        while (parts.MoveNext())
        {
            var part = parts.GetTextElement();
            width += IsOneEmoji(part) ? 2
                : IsOneLetter(part) ? (IsWide(Rune.GetRuneAt(part, 0).Value) ? 2 : 1)
                : part.EnumerateRunes().Sum(character => IsWide(character.Value) ? 2 : 1);
        }

        return width;
    }

    private static bool IsWide(int character) => character is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
        or >= 0x1F300 and <= 0x1FAFF or >= 0x20000 and <= 0x3FFFD;

    // A letter written with its accents as marks of their own, as a decomposed "é" is, is drawn as one letter, and so is a syllable
    // joined of parts. A longer run of marks than any script needs is counted by its parts.
    private static bool IsOneLetter(string part) => part.EnumerateRunes().Count() is > 1 and <= 10;

    // An emoji may be joined of parts, with a skin tone, a joiner or a mark that asks for its emoji form, as a family or a flag is,
    // and it is drawn as one. Unicode's longest such sequences have ten parts: a longer run of them is counted by its parts.
    private static bool IsOneEmoji(string part)
    {
        Rune.DecodeFromUtf16(part, out var first, out _);
        var runes = part.EnumerateRunes().Count();
        return runes is > 1 and <= 10
            && (first.Value is >= 0x1F000 and <= 0x1FAFF
                || part.Contains('\uFE0F', StringComparison.Ordinal)
                || part.Contains('\u20E3', StringComparison.Ordinal));
    }
}
