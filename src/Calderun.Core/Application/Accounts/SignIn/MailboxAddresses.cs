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

        // Letters of another width, such as a full-width "@", are the letters that they stand for.
        var folded = text.Normalize(NormalizationForm.FormKC);
        var parts = folded.Split('@');
        return folded.Length <= MaximumLength && parts.Length == 2 && IsDotAtom(parts[0]) && IsDomainName(parts[1]);
    }

    // No address holds a space. Private-use characters mean what each reader agrees on, the replacement character stands for one that could not be read, and a
    // combining mark from beyond the first plane belongs to a historic or notational script, whose marks can sit unseen on any letter.
    private static bool IsEveryCharacterNamed(string text)
    {
        for (var rest = text.AsSpan(); !rest.IsEmpty;)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done || rune == Rune.ReplacementChar
                || Rune.IsWhiteSpace(rune))
            {
                return false;
            }

            var isNamed = Rune.GetUnicodeCategory(rune) switch
            {
                UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate => false,
                UnicodeCategory.Control or UnicodeCategory.Format => false,
                UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => rune.IsBmp,
                _ => true,
            };
            if (!isNamed)
            {
                return false;
            }

            rest = rest[used..];
        }

        return true;
    }

    private static bool IsDotAtom(string local) => local.Split('.').All(word => word.Length > 0
        && word.All(character => char.IsAsciiLetterOrDigit(character) || Symbols.Contains(character) || !char.IsAscii(character)));

    // Two labels or more, the root's dot allowed at the end, and a top-level name that is not all digits, as an address of a computer
    // written without its brackets would be.
    private static bool IsDomainName(string domain)
    {
        try
        {
            var ascii = DomainNames.GetAscii(domain);
            var labels = (ascii.EndsWith('.') ? ascii[..^1] : ascii).Split('.');
            return labels.Length >= 2 && labels.All(label => label.Length > 0) && !labels[^1].All(char.IsAsciiDigit);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
