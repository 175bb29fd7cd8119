using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;

namespace Calderun.Engine.Audio;

/// <summary>A place that sound comes from: a clip's, or that of a video player which follows <see cref="AudibleVolume"/>.</summary>
public sealed class AudioSource : Component
{
    private const float FarEarLoss = 0.7f;

    private IAudioVoice? voice;
    private double endsAt;

    public AudioClip? Clip { get; set; }

    public bool PlayOnCreate { get; set; }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public float Volume { get; set; } = 1;

    /// <summary>From 0, heard in the head, to 1, heard from the node. An output without spatial sound ignores it.</summary>
    public float SpatialBlend { get; set; }

    public bool IsPlaying { get; private set; }

    public float AudibleVolume => Mute || !IsActiveAndEnabled ? 0 : Volume;

    /// <summary>From -1, to the left of the listener, to 1. A real sound reaches the far ear too, so it never gets there.</summary>
    public float AudibleBalance => IsActiveAndEnabled && Host.MainCamera?.Node is { } listener
        ? FarEarLoss * SpatialBlend * listener.InverseTransformDirection(Node.Position - listener.Position).Normalized.X
        : 0;

    /// <summary>Plays the clip from its beginning.</summary>
    public void Play()
    {
        Stop();
        if (Clip is not null && IsActiveAndEnabled)
        {
            voice = Host.Services.Find<IAudioOutput>()?.Play(Clip, AudibleVolume);
            endsAt = Host.Time.RealTime + Clip.Seconds;
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        voice?.Dispose();
        voice = null;
        IsPlaying = false;
    }

    protected override void OnStart()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    protected override void OnUpdate()
    {
        voice?.SetVolume(AudibleVolume);
        if (!IsPlaying || Host.Time.RealTime < endsAt)
        {
            return;
        }

        Stop();
        if (Loop)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();
}
