using System.Buffers;
using System.Globalization;
using System.Text;
using Calderun.LocalBackend.Texts;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>
/// The one form of an e-mail address under which an account is kept, so that each mailbox has one account. Only the plain form is
/// taken: a local part of words joined by single dots, and a domain name. A quoted local part, an address literal in brackets and a
/// comment would name a mailbox that the plain form names too, and are refused.
/// </summary>
internal static class MailboxAddress
{
    private const int MaximumLength = 254;
    private const string Symbols = "!#$%&'*+-/=?^_`{|}~";

    private static readonly IdnMapping DomainNames = new() { AllowUnassigned = false, UseStd3AsciiRules = true };

    /// <summary>
    /// The address as accounts are kept under it, or null for what is not the plain form of an address. Letters of another width or
    /// case, as Unicode folds case, a domain name spelt in either of its two forms, and a domain name with the final dot of the root
    /// name the same address; a character that is drawn as nothing would make one address look like another, and is refused, so
    /// that the accounts kept under every other address stay as they are.
    /// </summary>
    public static string? Normalized(string email)
    {
        // Every code point is looked at before the text is normalized, which takes no noncharacter such as U+FFFE.
        var trimmed = email.Trim();
        if (!IsShown(trimmed))
        {
            return null;
        }

        var compatible = trimmed.Normalize(NormalizationForm.FormKC);
        var at = compatible.IndexOf('@', StringComparison.Ordinal);
        if (at < 0 || compatible.IndexOf('@', at + 1) >= 0)
        {
            return null;
        }

        // A name typed in capitals is the same mailbox: Unicode's full case folding leaves no capital, so that the capital dotted I
        // is the small i with its dot, the sharp s in either case is "ss", and the final sigma is the other. Composed again, a letter
        // that folds to a letter and a mark, such as the j with caron, is kept as it is typed. A domain name has its own rules of
        // case, which keep such letters apart.
        var local = CaseFolding.Fold(compatible[..at]).Normalize(NormalizationForm.FormKC);
        var domain = DomainName(compatible[(at + 1)..].ToLowerInvariant());
        var address = $"{local}@{domain}";

        // The kept form is looked at again: a letter of another width may fold to a mark, such as the half-width voiced sound mark,
        // and a domain name in its ASCII form may spell any character that the Unicode form would have shown.
        return IsDotAtom(local) && domain is not null && address.Length <= MaximumLength && IsShown(address) ? address : null;
    }

    /// <summary>A normalized address with its domain name in the ASCII form, the one that mail servers are given.</summary>
    public static string WithAsciiDomain(string address)
    {
        var at = address.LastIndexOf('@');
        return $"{address[..at]}@{DomainNames.GetAscii(address[(at + 1)..])}";
    }

    private static bool IsShown(string text) => IsWhole(text) && text.EnumerateRunes().All(IsNamed) && !VisibleText.HasUnseen(text)
        && VisibleText.Fault(text, lines: false) is null;

    // Lone halves of a character would be read as replacement characters, so that two different texts named one address.
    private static bool IsWhole(string text)
    {
        for (var rest = text.AsSpan(); !rest.IsEmpty;)
        {
            if (Rune.DecodeFromUtf16(rest, out _, out var used) != OperationStatus.Done)
            {
                return false;
            }

            rest = rest[used..];
        }

        return true;
    }

    // A code point that Unicode has given a character, and not a space, which no address holds. Private-use characters mean what
    // each reader agrees on; the replacement character is what a reader puts for any character that it could not read; and a
    // combining mark from beyond the first plane belongs to a historic or notational script, whose marks can sit unseen on any letter.
    private static bool IsNamed(Rune rune) => rune != Rune.ReplacementChar && !Rune.IsWhiteSpace(rune)
        && Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate => false,
            UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => rune.IsBmp,
            _ => true,
        };

    private static bool IsDotAtom(string local) =>
        local.Split('.').All(word => word.Length > 0 && word.All(character => char.IsAsciiLetterOrDigit(character)
            || Symbols.Contains(character, StringComparison.Ordinal) || !char.IsAscii(character)));

    /// <summary>A name of two labels or more in its Unicode form, without the root's dot, or null for what is no domain name.</summary>
    private static string? DomainName(string domain)
    {
        try
        {
            var ascii = DomainNames.GetAscii(domain);
            var labels = (ascii.EndsWith('.') ? ascii[..^1] : ascii).Split('.');

            // A top-level name is never all digits, so such a name is an address of a computer written without its brackets.
            var isName = labels.Length >= 2 && labels.All(label => label.Length > 0) && !labels[^1].All(char.IsAsciiDigit);
            return isName ? DomainNames.GetUnicode(string.Join('.', labels)) : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
