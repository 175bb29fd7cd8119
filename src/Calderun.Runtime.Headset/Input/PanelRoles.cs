namespace Calderun.Runtime.Headset.Input;

/// <summary>A panel that opens over the rest and is left by the back button, as the modal, the comments and the browse panel are.</summary>
public interface IDismissiblePanel
{
    bool IsOpen { get; }

    /// <summary>Steps back within the panel or closes it. False when the press is meant for something else.</summary>
    bool TryHandleBack();
}

/// <summary>A panel with controls that must keep working while playback is starting or has failed.</summary>
public interface IPlaybackRecoveryControls
{
    bool OwnsRecoveryTarget(Node target);
}
