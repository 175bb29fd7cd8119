using Calderun.Core.Application.Playback;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Headset.Video.Story;

// What portal viewing sets and asks in order to play its short clips here.
public sealed partial class EngineVr180StoryRuntime
{
    private (string ExperienceId, PortalViewingClip Clip)? reservation;

    public PlaybackOrigin Origin { get; set; }

    /// <summary>The experience of the clip that is prepared next.</summary>
    public ExperienceDefinition? PortalViewingExperience { get; set; }

    /// <summary>While it answers false, a clip is neither shown nor played.</summary>
    public Func<bool>? PortalViewingCanPresent { get; set; }

    public PortalDuration PortalViewingDuration { get; set; } = PortalDuration.Seconds10;

    /// <summary>The clip of the latest preparation.</summary>
    public PortalViewingClip PortalViewingClip { get; private set; }

    /// <summary>Whether the latest preparation kept the native player and its layer.</summary>
    public bool LastPortalPresentationReused { get; private set; }

    private bool IsPortalViewing => Origin == PlaybackOrigin.PortalViewing;

    private bool MayPresent => !IsPortalViewing || (PortalViewingCanPresent?.Invoke() ?? true);

    /// <summary>Fixes the clip of the next preparation, should that be of this experience.</summary>
    public void ReservePortalClip(string experienceId, PortalViewingClip clip) => reservation = (experienceId, clip);

    public void PreCachePortalNext(ProgressivePlaybackSource? source, MediaDefinition? media, PortalViewingClip clip)
    {
        if (IsPortalViewing && media is not null)
        {
            players.Native?.PreCachePortalNext(source, media, clip.Start, clip.Length);
        }
    }

    public void CancelPortalNext() => players.Native?.CancelPortalNext();

    private void ChoosePortalClip()
    {
        if (IsPortalViewing)
        {
            PortalViewingClip = reservation is { } reserved && reserved.ExperienceId == PortalViewingExperience?.id
                ? reserved.Clip
                : PortalClipPlanner.PlanAtRandom(PortalViewingExperience, PortalViewingDuration);
            reservation = null;
        }
    }

    // The native player was prepared at the clip's start; the engine's has to go there.
    private async Task CuePortalClipAsync(CancellationToken token)
    {
        if (IsPortalViewing)
        {
            if (players.Native is null && PortalViewingClip.Start > 0)
            {
                await players.SeekAsync(PortalViewingClip.Start, token);
            }

            await Host.WaitUntilAsync(() => MayPresent, token);
        }
    }
}
