using Calderun.Platform.Video;

namespace Calderun.Runtime.Video.Subtitles;

/// <summary>A subtitle document cut at its events, the starts and ends of its cues. Between two events the text cannot change.</summary>
public interface ISubtitleCueTimeline : IDisposable
{
    int EventCount { get; }

    long DurationMilliseconds { get; }

    /// <summary>The last event at or before a position, or -1.</summary>
    int FindEventIndex(long positionMilliseconds);

    /// <summary>The cues that are active at a position, or "".</summary>
    string GetText(long positionMilliseconds);
}

/// <summary>Parses subtitles with the device's parser where that works, and otherwise with the built-in one.</summary>
public static class SubtitleCueTimelineFactory
{
    /// <param name="fellBack">Told why the device's parser was passed over.</param>
    public static ISubtitleCueTimeline ParseWebVtt(byte[] bytes, IMedia3? device, Action<Exception> fellBack)
    {
        try
        {
            if (device?.CreateSubtitleParser() is { } parser)
            {
                return new Media3WebVttCueTimeline(bytes, parser);
            }
        }
        catch (Exception failure)
        {
            // The built-in parser decides whether it was the document's fault.
            fellBack(failure);
        }

        return ManagedWebVttCueTimeline.Parse(bytes);
    }
}

/// <summary>A timeline's event times in ascending order.</summary>
public abstract class SubtitleEvents(long[] times)
{
    public int EventCount => times.Length;

    public long DurationMilliseconds => times.LastOrDefault();

    public int FindEventIndex(long positionMilliseconds)
    {
        var found = Array.BinarySearch(times, positionMilliseconds);
        return found >= 0 ? found : ~found - 1;
    }
}
