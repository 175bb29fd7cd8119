using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;

namespace Calderun.Runtime.Headset.Ui.Player.Capture;

/// <summary>Has the player's layer redrawn in every frame, or only on a change while the still setup sheet is on the glass.</summary>
public sealed class PlayerUiCaptureRedraw(PlayerUiVisibilityController visibility, OverlayCanvas capture, Canvas content) : Component
{
    private int drawnVersion;
    private bool dirty = true;

    /// <summary>Before the overlay canvas, so that a change is captured in the frame in which it happened.</summary>
    public override int ExecutionOrder => -10;

    public int RedrawRequests { get; private set; }

    public string Mode => !IsActiveAndEnabled ? "hidden" : capture.ManualRedraw ? "on-demand" : "continuous";

    public void RequestRedraw() => dirty = true;

    protected override void OnEnable() => RequestRedraw();

    protected override void OnBeforeRender()
    {
        var onDemand = visibility.IsSetupOpen;
        if (dirty || onDemand != capture.ManualRedraw || (onDemand && content.DrawList.Version != drawnVersion))
        {
            (dirty, capture.ManualRedraw, drawnVersion) = (false, onDemand, content.DrawList.Version);
            capture.SetFrameDirty();
            RedrawRequests++;
        }
    }
}
