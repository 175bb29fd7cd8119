/*
 * Combines the sound switch, the clip's audio track and the playback state into Audible, which is
 * computed on each read. BeginPerson replaces the person, track and state together, and Stop
 * clears them together.
 */
namespace Calderun.Core.Application.Presence;

/// <summary>What the clip in the portal is doing.</summary>
public enum PortalEmbeddedAudioPlaybackState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>Knows whether the sound in the current person's portal clip can be heard.</summary>
public sealed class PortalEmbeddedAudioPolicy
{
    /// <summary>
    /// Neither BeginPerson nor Stop touches this, so the choice carries over from one person to the
    /// next.
    /// </summary>
    public bool SoundEnabled { get; private set; } = true;

    public bool HasAudioTrack { get; private set; }

    public string ActivePersonId { get; private set; } = "";

    /// <summary>
    /// Stopped is the enum's zero value and therefore the state before the first BeginPerson.
    /// </summary>
    public PortalEmbeddedAudioPlaybackState PlaybackState { get; private set; }

    public bool Audible => SoundEnabled && HasAudioTrack && PlaybackState == PortalEmbeddedAudioPlaybackState.Playing;

    public void SetSoundEnabled(bool enabled) => SoundEnabled = enabled;

    public void BeginPerson(string? personId, bool hasAudioTrack) =>
        (ActivePersonId, HasAudioTrack, PlaybackState) = (personId ?? "", hasAudioTrack, PortalEmbeddedAudioPlaybackState.Playing);

    public void Pause() => PlaybackState = PortalEmbeddedAudioPlaybackState.Paused;

    public void Resume() => PlaybackState = PortalEmbeddedAudioPlaybackState.Playing;

    public void Stop() => (ActivePersonId, HasAudioTrack, PlaybackState) = ("", false, PortalEmbeddedAudioPlaybackState.Stopped);
}
