using Calderun.Core.Domain;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Runtime.Headset.Video.Story;

namespace Calderun.Runtime.Headset.Ui.Player;

/// <summary>The one way from the player's controls to the story, or to portal viewing. Each operation answers whether it acted.</summary>
public sealed class PlayerPlaybackController : Component
{
    private const double QueuedExitSeconds = 5;

    private CalderunBootstrap? bootstrap;
    private EngineVr180StoryRuntime? storyRuntime;

    // Set while an exit waits for a seek to end.
    private double? queuedExitDeadline;

    /// <summary>The viewer did something that should keep the panel on show.</summary>
    public event Action? InteractionOccurred;

    public bool StoryPlaying => PlayingStory is not null;

    public bool IsPrepared => storyRuntime is { IsPrepared: true };

    public bool HasValidFrame => storyRuntime is { HasValidFrame: true };

    public bool IsPlaying => storyRuntime is { IsPlaying: true };

    public bool IsSeeking => storyRuntime is { IsSeeking: true };

    /// <summary>Whether the viewer last asked the story to play, which a seek or a slow player does not show yet.</summary>
    public bool IsPlayRequested => storyRuntime is { IsPlayRequested: true };

    public double CurrentTime => storyRuntime?.CurrentTime ?? 0;

    public double Duration => storyRuntime?.Duration ?? 0;

    public bool CanSeek => PortalViewing is null && PlayingStory is { CanSeek: true };

    private EngineVr180StoryRuntime? PlayingStory => bootstrap is { State: AppState.StoryPlaying } ? storyRuntime : null;

    private PortalViewingController? PortalViewing =>
        bootstrap is { IsPortalViewing: true } ? bootstrap.Node.Get<PortalViewingController>() : null;

    public void ConfigureForAuthoring(CalderunBootstrap? bootstrap, EngineVr180StoryRuntime? storyRuntime)
    {
        this.storyRuntime?.SeekCompleted -= RunQueuedExit;
        (this.bootstrap, this.storyRuntime) = (bootstrap, storyRuntime);
        if (IsActiveAndEnabled)
        {
            OnEnable();
        }
    }

    public bool TogglePlayPause() => PortalViewing?.TogglePause() ?? Announce(TrySetPlaying(!IsPlayRequested));

    public bool TrySetPlaying(bool playing) => PlayingStory?.TrySetPlaying(playing) ?? false;

    /// <summary>Holds the story still while the viewer chooses a place in it.</summary>
    public bool BeginSeekPreview(out bool wasPlaying)
    {
        wasPlaying = IsPlayRequested;
        var canSeek = CanSeek;
        if (canSeek && wasPlaying)
        {
            TrySetPlaying(false);
        }

        return Announce(canSeek);
    }

    public bool TrySeek(float normalized) => TrySeek(normalized, IsPlayRequested);

    public bool TrySeek(float normalized, bool resumeAfterSeek) =>
        Announce(PortalViewing is null && PlayingStory?.TrySeekNormalized(normalized, resumeAfterSeek) == true);

    /// <summary>Leaves what is playing. A seek under way may finish first, for a few seconds.</summary>
    public bool ReturnToPerson()
    {
        if (PortalViewing is { } portalViewing)
        {
            portalViewing.Exit();
            return true;
        }

        if (StoryPlaying && IsSeeking)
        {
            queuedExitDeadline ??= Host.Time.RealTime + QueuedExitSeconds;
        }
        else if (StoryPlaying || bootstrap is { State: AppState.TransitionToStory })
        {
            bootstrap!.ExitStory();
        }
        else
        {
            return false;
        }

        return Announce(true);
    }

    protected override void OnEnable() => storyRuntime?.SeekCompleted += RunQueuedExit;

    protected override void OnUpdate() => RunQueuedExit();

    protected override void OnDisable()
    {
        storyRuntime?.SeekCompleted -= RunQueuedExit;
        queuedExitDeadline = null;
    }

    private void RunQueuedExit()
    {
        if (!StoryPlaying)
        {
            queuedExitDeadline = null;
        }
        else if (queuedExitDeadline is { } deadline && (!IsSeeking || Host.Time.RealTime >= deadline))
        {
            queuedExitDeadline = null;
            bootstrap!.ExitStory();
        }
    }

    private bool Announce(bool acted)
    {
        if (acted)
        {
            InteractionOccurred?.Invoke();
        }

        return acted;
    }
}
