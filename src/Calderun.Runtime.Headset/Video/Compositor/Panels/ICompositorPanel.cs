using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;

namespace Calderun.Runtime.Headset.Video.Compositor.Panels;

/// <summary>Presents a canvas as a compositor layer: one of the home panels, or the player panel.</summary>
public interface ICompositorPanel
{
    Canvas? ProductCanvas { get; }

    OverlayCanvas? OverlayCanvas { get; }

    /// <summary>The compositor is showing the panel's layer.</summary>
    bool SubmissionConfirmed { get; }

    bool RaycastEnabled { get; }
}
