namespace Calderun.Platform.Video;

/// <summary>The device's own media stack, registered with the host's services. Its players and prefetchers share one disk cache.</summary>
public interface IMedia3
{
    /// <summary>Null when the device cannot make one.</summary>
    IMedia3Player? CreatePlayer();

    IMedia3Prefetcher CreatePrefetcher();

    /// <summary>Null when the device has none.</summary>
    IMedia3SubtitleParser? CreateSubtitleParser();
}

/// <summary>The device's WebVTT parser. Event times are in ascending order.</summary>
public interface IMedia3SubtitleParser
{
    void Parse(byte[] document);

    int GetEventTimeCount();

    long GetEventTimeMs(int index);

    string? GetCueTextAtMs(long positionMs);

    void Release();
}
