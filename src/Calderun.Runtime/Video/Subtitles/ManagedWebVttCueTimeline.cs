/*
 * Turns WebVTT bytes into cues sorted by start and then by end. Parse decodes the document, cuts
 * it at blank lines and lets ReadCue make a cue, or null, of each block. The constructor hands the
 * distinct starts and ends to the base class as its event times, while GetText reads the cues
 * themselves. Nothing changes after construction, and there is nothing to release.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Calderun.Runtime.Video.Subtitles;

/// <summary>The built-in WebVTT parser and its timeline. It is lenient: a block that is not a sound cue is skipped.</summary>
public sealed partial class ManagedWebVttCueTimeline : SubtitleEvents, ISubtitleCueTimeline
{
    private const string Arrow = "-->";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly string[] OtherBlocks = ["WEBVTT", "NOTE", "STYLE", "REGION"];

    // Without backtracking, because a cue of nothing but opening brackets would otherwise take quadratic time.
    private static readonly Regex Tag = new("<[^>]+>", RegexOptions.NonBacktracking);

    private readonly Cue[] cues;

    private ManagedWebVttCueTimeline(Cue[] cues)
        : base([.. cues.SelectMany(cue => new[] { cue.Start, cue.End }).Distinct().Order()]) => this.cues = cues;

    public static ManagedWebVttCueTimeline Parse(byte[]? bytes)
    {
        // CRLF is replaced before a lone CR, or each CRLF would become two line feeds and cut a
        // cue's times off from its text. The byte order mark is trimmed because GetString keeps
        // it.
        var document = Decode(SubtitleRules.RequireDocument(bytes)).TrimStart('\uFEFF').Replace("\r\n", "\n").Replace('\r', '\n');
        var cues = BlankLine().Split(document).Select(block => ReadCue(block.Trim())).OfType<Cue>();
        return new([.. cues.OrderBy(cue => cue.Start).ThenBy(cue => cue.End)]);
    }

    /// <summary>
    /// A cue runs from its start up to, but not including, its end: one of 1000 to 2000 shows at
    /// 1999 and not at 2000. The scan may stop at the first later start because the cues are
    /// sorted.
    /// </summary>
    public string GetText(long positionMilliseconds) => string.Join(
        '\n',
        cues.TakeWhile(cue => cue.Start <= positionMilliseconds).Where(cue => cue.End > positionMilliseconds).Select(cue => cue.Text));

    public void Dispose()
    {
    }

    private static string Decode(byte[] bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException failure)
        {
            throw new FormatException("Subtitle document is not valid UTF-8.", failure);
        }
    }

    private static Cue? ReadCue(string block)
    {
        var lines = block.Split('\n').SkipWhile(line => !line.Contains(Arrow, StringComparison.Ordinal)).ToArray();
        // What follows the end time is cut off at the first space or tab, so "00:01.000 -->
        // 00:02.500 align:start" gives 1000 and 2500.
        if (OtherBlocks.Any(word => block.StartsWith(word, StringComparison.OrdinalIgnoreCase))
            || lines.Length < 2
            || lines[0].Split(Arrow, StringSplitOptions.TrimEntries) is not [var from, var toAndSettings]
            || ReadTimestamp(from) is not { } start
            || ReadTimestamp(toAndSettings.Split(' ', '\t')[0]) is not { } end)
        {
            return null;
        }

        var text = PlainText(string.Join('\n', lines[1..]).Trim());
        return start < end && text.Length > 0 ? new Cue(text, start, end) : null;
    }

    // Entities are decoded last, and the ampersand last of them, so that what was escaped stays text.
    private static string PlainText(string markup) =>
        Tag.Replace(markup, "").Replace("&lt;", "<").Replace("&gt;", ">").Replace("&nbsp;", " ").Replace("&amp;", "&");

    private static long? ReadTimestamp(string text)
    {
        // Fields are read from the right, so that hours may be missing: "01:02,5" is 2.5 + 60
        // seconds, or 62500. Minutes stay below 60 even then, so "75:00" is refused.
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

    private sealed record Cue(string Text, long Start, long End);
}
