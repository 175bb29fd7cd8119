using Calderun.Engine.Rendering;

namespace Calderun.Platform.Phone;

/// <summary>The phone's native video stack.</summary>
public interface IMobileVideo
{
    /// <summary>Throws when the device has no player to give.</summary>
    IMobileVideoPlayer CreatePlayer();
}

/// <summary>A native player that draws into a texture. It ignores a command of any generation but the one last begun.</summary>
public interface IMobileVideoPlayer : IDisposable
{
    /// <summary>The generation of the last frame drawn into the target.</summary>
    int FrameGeneration { get; }

    /// <summary>The generation whose output failed.</summary>
    int ErrorGeneration { get; }

    /// <summary>Drops the current media.</summary>
    void Begin(int generation);

    void SetTarget(int generation, RenderTexture? texture);

    /// <summary>Prepares media as far as its first frame, without waiting for a request to play.</summary>
    void Open(int generation, MobileVideoRequest request);

    /// <summary>Gives the same media a renewed address. To recover is to prepare it again where it failed.</summary>
    void UpdateUrl(int generation, Uri address, bool recover);

    void SetPlaying(int generation, bool playing);

    void Seek(int generation, long positionMs);

    MobileVideoSnapshot Snapshot();

    /// <summary>Puts the current frame, if there is one, into the target.</summary>
    void Draw();
}

/// <summary>What a native player is to open.</summary>
public sealed record MobileVideoRequest(Uri Address, bool Local, bool Portal, bool Loop, bool Mobile4KFilm, long PositionMs);

/// <summary>How far a native player has come with its media.</summary>
public enum MobileVideoState
{
    Unknown,
    Idle,
    Buffering,
    Ready,
    Ended,
}

/// <summary>A native player's state at one moment.</summary>
public readonly record struct MobileVideoSnapshot(int Generation)
{
    public MobileVideoState State { get; init; }

    public long PositionMs { get; init; }

    public long BufferedMs { get; init; }

    /// <summary>Zero while unknown.</summary>
    public long DurationMs { get; init; }

    public bool Seekable { get; init; }

    public bool Playing { get; init; }

    public bool PlayWhenReady { get; init; }

    /// <summary>A short code that is safe to log.</summary>
    public string? Error { get; init; }

    public bool HasError => !string.IsNullOrEmpty(Error);
}
