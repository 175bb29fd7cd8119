using Calderun.Engine.Rendering;

namespace Calderun.Engine.Video;

/// <summary>The device's way to decode video, registered with the host's services.</summary>
public interface IVideoBackend
{
    /// <summary>Starts to open a file path or a URL, paused. Whether that worked is told by the decoder's status.</summary>
    IVideoDecoder Open(string url);
}

/// <summary>One video being decoded. It is used from the main thread, and no call waits.</summary>
public interface IVideoDecoder : IDisposable
{
    VideoStatus Status { get; }

    RenderTexture? Target { get; set; }

    bool IsPaused { get; set; }

    bool IsLooping { get; set; }

    /// <summary>A linear gain from 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>From -1, all left, to 1, all right.</summary>
    float Balance { get; set; }

    /// <summary>Goes to the exact frame. A seek that a later one overtakes is skipped.</summary>
    void Seek(double seconds);
}

/// <summary>What a decoder is doing; times are in seconds.</summary>
public readonly record struct VideoStatus
{
    /// <summary>The first frame has been decoded, and the size, rate and duration are known.</summary>
    public bool IsReady { get; init; }

    public bool IsSeeking { get; init; }

    /// <summary>Playback is held up for want of data.</summary>
    public bool IsBuffering { get; init; }

    /// <summary>The true end was reached and the last frame is held. A video that breaks off has an error instead.</summary>
    public bool HasEnded { get; init; }

    /// <summary>A short code, after which nothing changes any more.</summary>
    public string? Error { get; init; }

    public double Position { get; init; }

    public double BufferedPosition { get; init; }

    public double Duration { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    public double FrameRate { get; init; }

    public bool HasAudio { get; init; }

    public long DeliveredFrames { get; init; }

    public long DroppedFrames { get; init; }

    public int CompletedLoops { get; init; }
}
