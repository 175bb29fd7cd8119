using System.Buffers;
using System.Globalization;
using System.Text;

namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>
/// Which addresses the sign-in fields send a code to: the plain form of an address with a domain name, as the account service keeps one
/// account for each mailbox. A quoted local part, an address literal in brackets or a comment names a mailbox that a plain address
/// names too, and a code point that names no character makes an address that looks like another; neither is sent.
/// </summary>
public static class MailboxAddresses
{
    private const int MaximumLength = 254;
    private const string Symbols = "!#$%&'*+-/=?^_`{|}~";

    private static readonly IdnMapping DomainNames = new() { AllowUnassigned = false, UseStd3AsciiRules = true };

    /// <summary>Whether the typed address, without the spaces around it, is one that a code may be sent to.</summary>
    public static bool IsPlain(string typed)
    {
        var text = typed.Trim();
        if (!IsEveryCharacterNamed(text))
        {
            return false;
        }

        // Letters of another width, such as a full-width "@", are the letters that they stand for. What they fold to is looked at
        // again, with the domain name in its Unicode form: a half-width voiced sound mark folds to a mark with no letter before it,
        // and a domain name in its ASCII form may spell any character.
        var folded = text.Normalize(NormalizationForm.FormKC);
        var parts = folded.Split('@');
        return folded.Length <= MaximumLength && parts.Length == 2 && IsDotAtom(parts[0]) && UnicodeDomainName(parts[1]) is { } domain
            && IsEveryCharacterNamed($"{parts[0]}@{domain}");
    }

    // No address holds a space. Private-use characters mean what each reader agrees on, the replacement character stands for one that could not be read, and a
    // combining mark from beyond the first plane belongs to a historic or notational script, whose marks can sit unseen on any letter.
    // What draws as nothing would make the address look like another, as would a mark with no letter before it to sit on.
    private static bool IsEveryCharacterNamed(string text)
    {
        var isAfterLetter = false;
        for (var rest = text.AsSpan(); !rest.IsEmpty;)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done || rune == Rune.ReplacementChar
                || Rune.IsWhiteSpace(rune) || IsDrawnAsNothing(rune))
            {
                return false;
            }

            var isNamed = Rune.GetUnicodeCategory(rune) switch
            {
                UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate => false,
                UnicodeCategory.Control or UnicodeCategory.Format => false,
                UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark =>
                    rune.IsBmp && isAfterLetter,
                _ => isAfterLetter = true,
            };
            if (!isNamed)
            {
                return false;
            }

            rest = rest[used..];
        }

        return true;
    }

    // Unicode's default-ignorable code points that are not format characters, such as the grapheme joiner, variation selectors and
    // the Hangul fillers, and the blank braille cell, which is drawn as an empty one.
    private static bool IsDrawnAsNothing(Rune rune) => rune.Value is 0x034F or (>= 0x115F and <= 0x1160) or (>= 0x17B4 and <= 0x17B5)
        or (>= 0x180B and <= 0x180F) or 0x2800 or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFFA0 or (>= 0xE0100 and <= 0xE01EF);

    private static bool IsDotAtom(string local) => local.Split('.').All(word => word.Length > 0
        && word.All(character => char.IsAsciiLetterOrDigit(character) || Symbols.Contains(character) || !char.IsAscii(character)));

    // Two labels or more, the root's dot allowed at the end, and a top-level name that is not all digits, as an address of a computer
    // written without its brackets would be; null for what is no domain name.
    private static string? UnicodeDomainName(string domain)
    {
        try
        {
            var ascii = DomainNames.GetAscii(domain);
            var labels = (ascii.EndsWith('.') ? ascii[..^1] : ascii).Split('.');
            var isName = labels.Length >= 2 && labels.All(label => label.Length > 0) && !labels[^1].All(char.IsAsciiDigit);
            return isName ? DomainNames.GetUnicode(string.Join('.', labels)) : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
