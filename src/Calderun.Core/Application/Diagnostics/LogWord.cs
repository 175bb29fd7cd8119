namespace Calderun.Core.Application.Diagnostics;

/// <summary>Makes any text one word of a log line, so that a name, a code or a reason can never split, forge or fill a line.</summary>
public static class LogWord
{
    public const string Unknown = "unknown";

    /// <summary>"unknown" for a blank text; otherwise each character other than an ASCII letter, a digit, '_' or '-' becomes '-'.</summary>
    public static string Of(string? text) =>
        string.IsNullOrWhiteSpace(text) ? Unknown : string.Create(text.Length, text, static (word, text) =>
        {
            for (var i = 0; i < text.Length; i++)
            {
                word[i] = char.IsAsciiLetterOrDigit(text[i]) || text[i] is '_' or '-' ? text[i] : '-';
            }
        });
}
