using Calderun.LocalBackend.Texts;
using System.Buffers;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Text.Unicode;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Library;

/// <summary>
/// Reads a WebVTT file by the application's rules, which show every cue that they can read and pass over every other block, so that
/// a file of which it would show nothing is refused. The application shares no code with the back end: its rules are stated here
/// again, and a test holds the two readings alike. A cue's text follows the rule of every other text besides: one that draws as
/// nothing counts as no cue, and one that holds a control character or leaves a change of direction open is refused.
/// </summary>
internal static partial class WebVttCues
{
    public const int MaximumBytes = 2 * 1024 * 1024;

    private const string Arrow = "-->";
    private const string Form = "a cue is a line of times such as 00:00:01.000 --> 00:00:04.000, and then its text";

    private static readonly string[] OtherBlocks = ["WEBVTT", "NOTE", "STYLE", "REGION"];

    // Without backtracking, because a cue of nothing but opening brackets would otherwise take quadratic time.
    private static readonly Regex Tag = new("<[^>]+>", RegexOptions.NonBacktracking);

    /// <exception cref="InvalidDataException">The application would show no cue of the file, or a cue breaks the rule of texts.</exception>
    public static void RequireCue(ReadOnlySpan<byte> bytes)
    {
        // The application removes every byte-order mark that begins the text, however many there are.
        var document = Decode(bytes).TrimStart('\uFEFF').Replace("\r\n", "\n").Replace('\r', '\n');
        if (!document.StartsWith("WEBVTT", StringComparison.Ordinal))
        {
            throw new InvalidDataException(OtherFormat(document) is { } other
                ? $"it is {other.Format}, not WebVTT; ffmpeg -i IN.{other.Extension} OUT.vtt converts it"
                : "it does not begin with \"WEBVTT\", the first line of a WebVTT file");
        }

        var (shown, firstProblem) = (false, (string?)null);
        foreach (var (block, line) in Blocks(document))
        {
            if (CueText(block) is not { } text)
            {
                firstProblem ??= LineToName(block) is { } name ? $"it holds no cue, and line {line + name} is not one: {Form}" : null;
            }
            else if ((text.Length == 0 ? VisibleText.Blank : VisibleText.Fault(text, lines: true)) is { } fault)
            {
                var problem = PassedOver(fault, line + LineToName(block)!.Value);
                firstProblem ??= problem;
            }
            else
            {
                shown = true;
            }
        }

        if (!shown)
        {
            throw new InvalidDataException(firstProblem ?? "it holds no cue");
        }
    }

    // Each block, trimmed, with the line on which it begins.
    private static List<(string Block, int Line)> Blocks(string document)
    {
        var (blocks, counted, line) = (new List<(string, int)>(), 0, 1);
        foreach (var range in BlankLine().EnumerateSplits(document))
        {
            var raw = document.AsSpan(range);
            var (block, start) = (raw.Trim().ToString(), range.Start.Value + raw.Length - raw.TrimStart().Length);
            line += document.AsSpan(counted, start - counted).Count('\n');
            counted = start;
            blocks.Add((block, line));
        }

        return blocks;
    }

    // A cue whose text draws as nothing is passed over, as one without text is; one that breaks the rule of texts otherwise is refused.
    private static string PassedOver(string fault, int line) => fault == VisibleText.Blank
        ? $"it holds no cue that shows anything, and the text of the one at line {line} {fault}"
        : throw new InvalidDataException($"the text of its cue at line {line} {fault}");

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (OtherEncodings.Utf16(bytes) is { } encoding)
        {
            throw new InvalidDataException(
                $"it is UTF-16 text, and the application reads UTF-8 only; {OtherEncodings.FromUtf16(encoding, "vtt")} converts it");
        }

        var text = new char[bytes.Length];
        if (Utf8.ToUtf16(bytes, text, out var read, out var written, replaceInvalidSequences: false) != OperationStatus.Done)
        {
            throw new InvalidDataException(
                $"it must be UTF-8 text, and line {bytes[..read].Count((byte)'\n') + 1} is not{OtherEncodings.Converting(bytes, "vtt")}");
        }

        return new string(text, 0, written);
    }

    // Subtitles come in other formats too, which ffmpeg converts: SubRip's numbered cues with times such as 00:00:01,000, and the
    // sections of ASS and SSA.
    private static (string Format, string Extension)? OtherFormat(string document) => document.TrimStart() switch
    {
        var text when SubRipCue().IsMatch(text) => ("a SubRip (SRT) file", "srt"),
        var text when text.StartsWith("[Script Info]", StringComparison.OrdinalIgnoreCase) => ("an ASS or SSA file", "ass"),
        _ => null,
    };

    // The text that the application shows of a cue, empty for a cue with nothing to show, or null for a block that is not a cue.
    private static string? CueText(string block)
    {
        var lines = block.Split('\n').SkipWhile(line => !line.Contains(Arrow, StringComparison.Ordinal)).ToArray();
        if (OtherBlocks.Any(word => block.StartsWith(word, StringComparison.OrdinalIgnoreCase))
            || lines.Length < 1
            || lines[0].Split(Arrow, StringSplitOptions.TrimEntries) is not [var from, var toAndSettings]
            || ReadTimestamp(from) is not { } start
            || ReadTimestamp(toAndSettings.Split(' ', '\t')[0]) is not { } end
            || start >= end)
        {
            return null;
        }

        return PlainText(string.Join('\n', lines[1..]).Trim()).Trim();
    }

    // The line that should give a cue's times, or else the block's first. A block of another kind is named only if it holds times,
    // which the application then passes over with it.
    private static int? LineToName(string block)
    {
        var times = Array.FindIndex(block.Split('\n'), line => line.Contains(Arrow, StringComparison.Ordinal));
        return times >= 0 ? times : OtherBlocks.Any(word => block.StartsWith(word, StringComparison.OrdinalIgnoreCase)) ? null : 0;
    }

    private static string PlainText(string markup) =>
        Tag.Replace(markup, "").Replace("&lt;", "<").Replace("&gt;", ">").Replace("&nbsp;", " ").Replace("&amp;", "&");

    private static long? ReadTimestamp(string text)
    {
        var fields = text.Trim().Replace(',', '.').Split(':');
        var digits = CultureInfo.InvariantCulture;
        return fields.Length is 2 or 3
            && decimal.TryParse(fields[^1], NumberStyles.AllowDecimalPoint, digits, out var seconds) && seconds < 60
            && int.TryParse(fields[^2], NumberStyles.None, digits, out var minutes) && minutes < 60
            && int.TryParse(fields.Length == 3 ? fields[0] : "0", NumberStyles.None, digits, out var hours)
            ? (long)Math.Round((seconds + (minutes * 60) + (hours * 3600L)) * 1000, MidpointRounding.AwayFromZero)
            : null;
    }

    [GeneratedRegex("\n[ \t]*\n")]
    private static partial Regex BlankLine();

    [GeneratedRegex(@"\A[0-9]+[ \t]*\n[0-9]{1,2}:[0-9]{2}:[0-9]{2}[,.][0-9]{1,3}[ \t]*-->")]
    private static partial Regex SubRipCue();
}
