namespace Calderun.Core.Application.PortalViewing;

/// <summary>What portal viewing is doing.</summary>
public enum PortalViewingState
{
    Idle,
    Loading,
    Playing,
    Paused,
    Exiting,
    Failed,
}
