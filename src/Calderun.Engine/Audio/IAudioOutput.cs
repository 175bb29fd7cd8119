namespace Calderun.Engine.Audio;

/// <summary>The port to the loudspeakers. A host without one plays its clips silently.</summary>
public interface IAudioOutput
{
    IAudioVoice Play(AudioClip clip, float volume);
}

/// <summary>A clip that is being played; disposing it stops it.</summary>
public interface IAudioVoice : IDisposable
{
    void SetVolume(float volume);
}
