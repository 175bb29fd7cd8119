namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>A code as somebody types it, whose every character is taken for the one that it stands for.</summary>
internal static class TypedCode
{
    /// <summary>
    /// Full-width letters and digits, which a keyboard set for Chinese or Japanese types, become their plain forms, and the digits of
    /// any script the digits that they are; what is left stays as it is typed. A request without a code offers none.
    /// </summary>
    public static string Fold(string? typed) => string.Create(typed?.Length ?? 0, typed ?? "", static (folded, typed) =>
    {
        for (var i = 0; i < typed.Length; i++)
        {
            var character = typed[i];
            folded[i] = character is >= '\uFF01' and <= '\uFF5E' ? (char)(character - 0xFEE0)
                : char.IsDigit(character) ? (char)('0' + (int)char.GetNumericValue(character))
                : character;
        }
    });
}
