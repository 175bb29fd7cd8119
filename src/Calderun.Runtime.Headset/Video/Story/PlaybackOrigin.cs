namespace Calderun.Runtime.Headset.Video.Story;

/// <summary>Whether a story was chosen by the viewer, or is a clip of portal viewing.</summary>
public enum PlaybackOrigin
{
    Normal,
    PortalViewing,
}
