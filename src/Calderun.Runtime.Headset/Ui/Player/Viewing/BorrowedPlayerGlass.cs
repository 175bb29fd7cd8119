/*
 * Switches one shared panel between three faces: the setup sheet, the control bar and the ordinary
 * player controls. Each public method takes the same steps: ShowOnly picks the visible group and
 * its style, then the capture viewport and the envelope's layout are set to matching sizes. The
 * constructor notes which ordinary controls were on, so it must run before the glass is first
 * borrowed.
 */
using Calderun.Runtime.Headset.Spatial;
using Calderun.Runtime.Headset.Ui.Player.Capture;

namespace Calderun.Runtime.Headset.Ui.Player.Viewing;

/// <summary>Turns the player's glass into the setup sheet or the control bar, and gives it back as it was found.</summary>
internal sealed class BorrowedPlayerGlass
{
    /// <summary>
    /// The capture stays this large in all modes. The sheet and the bar are both smaller and are
    /// shown through a viewport of their own.
    /// </summary>
    private static readonly Vector2 CaptureSize = new(1200, 650);
    private static readonly Vector2 BarSize = new(1160, 180);
    private static readonly Vector2 SetupSize = new(820, 580);
    private static readonly Vector2 SetupCenterOffset = new(-60, -310);

    private readonly PlayerUiCaptureEnvelope envelope;
    private readonly EncounterLayoutProfileApplier layout;
    private readonly Media3OvrPlayerUiLayer? layer;
    private readonly Node setup;
    private readonly Node bar;
    private readonly Node[] ordinary;

    public BorrowedPlayerGlass(
        PlayerUiCaptureEnvelope envelope, EncounterLayoutProfileApplier layout, Media3OvrPlayerUiLayer? layer, Node setup, Node bar)
    {
        (this.envelope, this.layout, this.layer, this.setup, this.bar) = (envelope, layout, layer, setup, bar);
        // Only children that are active now are remembered, without the sheet and the bar. A
        // control that was hidden at this point is therefore never switched on by RestoreOrdinary.
        ordinary = [.. envelope.LayoutRoot.Children.Where(child => child.ActiveSelf).Except([setup, bar])];
        layout.UseStablePlayerUiCapture(envelope.ProductCanvasRoot, CaptureSize);
    }

    public void ShowSetup()
    {
        ShowOnly(setup);
        layout.SetPlayerUiCaptureViewport(envelope.ProductCanvasRoot, SetupSize, SetupCenterOffset);
        envelope.ApplyLayout(SetupSize, Vector2.Zero);
    }

    public void ShowBar()
    {
        ShowOnly(bar);
        layout.SetPlayerUiCaptureViewport(envelope.ProductCanvasRoot, BarSize, Vector2.Zero);
        envelope.ApplyLayout(BarSize, envelope.OrdinaryPosition);
    }

    public void RestoreOrdinary()
    {
        ShowOnly(null);
        layout.RestorePlayerUiCaptureViewport(envelope.ProductCanvasRoot);
        envelope.ApplyLayout(envelope.OrdinarySize, envelope.OrdinaryPosition);
    }

    /// <summary>
    /// Null means the ordinary controls: it matches neither group, so both go off, the Bar style
    /// applies and the remembered controls come on.
    /// </summary>
    private void ShowOnly(Node? group)
    {
        layer?.InvalidateProductPixels();
        setup.SetActive(group == setup);
        bar.SetActive(group == bar);
        (group == setup ? PlayerGlassStyle.Sheet : PlayerGlassStyle.Bar).ApplyTo(envelope.LayoutRoot);
        Array.ForEach(ordinary, control => control.SetActive(group is null));
    }
}
