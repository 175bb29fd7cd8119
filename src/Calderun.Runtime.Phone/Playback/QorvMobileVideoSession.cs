using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;

namespace Calderun.Runtime.Phone.Playback;

/// <summary>One native player. Each media gets a generation, so that what the player still says of the last one is ignored.</summary>
public sealed class QorvMobileVideoSession(EngineHost host) : IDisposable
{
    private const float PollSeconds = 0.12f;

    private IMobileVideoPlayer? bridge = host.Services.Get<IMobileVideo>().CreatePlayer();
    private int generation;
    private float nextSnapshot;
    private bool hasTarget;
    private bool? lastPlayRequest;

    /// <summary>The newest snapshot of the current generation.</summary>
    public MobileVideoSnapshot State { get; private set; }

    public bool HasFrame => hasTarget && bridge?.FrameGeneration == generation;

    public bool OutputFailed => hasTarget && bridge?.ErrorGeneration == generation;

    public void Begin()
    {
        SetTarget(null);
        generation++;
        (State, lastPlayRequest, nextSnapshot) = (new MobileVideoSnapshot(generation), null, 0);
        bridge?.Begin(generation);
    }

    public void SetTarget(RenderTexture? texture)
    {
        hasTarget = texture is not null;
        bridge?.SetTarget(generation, texture);
    }

    public void Open(Uri address, bool local, bool portal, bool loop, bool mobile4KFilm, double positionSeconds) =>
        (bridge ?? throw new PlatformNotSupportedException("Mobile video needs the Android player."))
            .Open(generation, new MobileVideoRequest(address, local, portal, loop, mobile4KFilm, Milliseconds(positionSeconds)));

    public void UpdateUrl(Uri address, bool recover) => bridge?.UpdateUrl(generation, address, recover);

    public void SetPlaying(bool playing)
    {
        if (lastPlayRequest != playing)
        {
            lastPlayRequest = playing;
            bridge?.SetPlaying(generation, playing);
        }
    }

    public void Seek(double positionSeconds)
    {
        bridge?.Seek(generation, Milliseconds(positionSeconds));

        // A snapshot from before the seek would end a finished film a second time.
        nextSnapshot = 0;
    }

    public void Poll()
    {
        if (bridge is null || host.Time.UnscaledTime < nextSnapshot)
        {
            return;
        }

        nextSnapshot = host.Time.UnscaledTime + PollSeconds;
        if (bridge.Snapshot() is var snapshot && snapshot.Generation == generation)
        {
            State = snapshot;
        }
    }

    /// <summary>Draws into the target, which is made anew and handed over again when it has lost its graphics memory.</summary>
    public void Draw(RenderTexture? target)
    {
        if (!hasTarget || target is null)
        {
            return;
        }

        // A disposed target cannot be made again: it goes on to the player, whose output then fails.
        if (target is { IsCreated: false, IsDisposed: false } && target.Create())
        {
            SetTarget(target);
        }

        bridge?.Draw();
    }

    public void Dispose()
    {
        SetTarget(null);
        bridge?.Dispose();
        bridge = null;
    }

    private static long Milliseconds(double seconds) => (long)(Math.Max(0, seconds) * 1000);
}
