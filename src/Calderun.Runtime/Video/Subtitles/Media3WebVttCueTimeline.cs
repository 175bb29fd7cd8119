/*
 * Has the device's parser read the document during construction, copies the event times into the
 * base class and leaves the text to be asked of the parser on each call.
 */
using Calderun.Platform.Video;

namespace Calderun.Runtime.Video.Subtitles;

/// <summary>A timeline held by the device's own parser, which it releases.</summary>
public sealed class Media3WebVttCueTimeline(byte[] bytes, IMedia3SubtitleParser parser)
    : SubtitleEvents(Parse(bytes, parser)), ISubtitleCueTimeline
{
    private const int MaximumEvents = 200_000;

    private bool released;

    /// <summary>
    /// A released parser is not asked again; the answer is then empty.
    /// </summary>
    public string GetText(long positionMilliseconds) => released ? "" : parser.GetCueTextAtMs(positionMilliseconds) ?? "";

    public void Dispose()
    {
        if (!released)
        {
            released = true;
            parser.Release();
        }
    }

    private static long[] Parse(byte[] bytes, IMedia3SubtitleParser parser)
    {
        try
        {
            parser.Parse(SubtitleRules.RequireDocument(bytes));
            return parser.GetEventTimeCount() is >= 0 and <= MaximumEvents and var count
                ? [.. Enumerable.Range(0, count).Select(parser.GetEventTimeMs)]
                : throw new FormatException("Subtitle event count is invalid.");
        }
        catch
        {
            // No object exists yet to be disposed when this fails, so the parser is released here.
            parser.Release();
            throw;
        }
    }
}
