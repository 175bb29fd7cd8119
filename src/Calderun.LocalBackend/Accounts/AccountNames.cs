using System.Globalization;
using System.Text;
using Calderun.LocalBackend.Texts;

namespace Calderun.LocalBackend.Accounts;

/// <summary>
/// Names a new e-mail account after its address, as mail services name theirs: the name is the part before the "@" as it was typed,
/// and the handle the same part with its case folded, of letters, digits, dots, hyphens and underscores. A number after both keeps
/// each handle, and each name in any letter case, to one account, so that two people never look alike; with it, each stays
/// within its bound.
/// </summary>
internal static class AccountNames
{
    /// <summary>Long enough for the names that people give their mailboxes; what is longer is cut, at a whole character.</summary>
    private const int MaximumTextElements = 32;

    /// <summary>The handle of an address whose name is all symbols, such as "+@example.com".</summary>
    private const string Fallback = "viewer";

    /// <param name="typed">The address as it was typed, in the plain form that accounts are kept under.</param>
    public static (string Name, string Handle) ForNew(string typed, IEnumerable<Account> accounts)
    {
        var local = typed.Trim().Normalize(NormalizationForm.FormKC);
        local = local[..local.IndexOf('@', StringComparison.Ordinal)];
        var handle = string.Concat(CaseFolding.Fold(local).Normalize(NormalizationForm.FormKC).EnumerateRunes()
            .Where(IsHandleCharacter)).Trim('.', '-', '_');
        handle = handle.Length == 0 ? Fallback : handle;

        var handles = accounts.Select(account => account.ShownHandle()).ToHashSet(StringComparer.Ordinal);
        var names = accounts.Select(account => account.DisplayName).ToHashSet(StringComparer.OrdinalIgnoreCase);
        for (var number = 1; ; number++)
        {
            var suffix = number == 1 ? "" : number.ToString(CultureInfo.InvariantCulture);
            var (name, numbered) = (Cut(local, suffix.Length) + suffix, Cut(handle, suffix.Length) + suffix);
            if (!handles.Contains(numbered) && !names.Contains(name))
            {
                return (name, numbered);
            }
        }
    }

    private static bool IsHandleCharacter(Rune rune) => Rune.IsLetterOrDigit(rune) || rune.Value is '.' or '-' or '_'
        || Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    /// <summary>Cuts the text so that it and a number of the given length after it stay within the bound.</summary>
    private static string Cut(string text, int room)
    {
        var elements = new StringInfo(text);
        var most = MaximumTextElements - room;
        return elements.LengthInTextElements <= most ? text : elements.SubstringByTextElements(0, most);
    }
}
