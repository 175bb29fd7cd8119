/*
 * Builds a screen canvas with a line at the bottom centre and a button in each top corner, whose
 * clicks run the constructor's callbacks. It starts inactive, and SimulatedViewer switches it with
 * the display.
 */
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Quaternion = System.Numerics.Quaternion;

namespace Calderun.Desktop.Phone.Viewer;

/// <summary>What the viewer's plug-in draws around the eyes' pictures: its two buttons, and the line to centre the phone by.</summary>
internal sealed class ViewerButtons : RectNode
{
    private const float Side = 64;

    private static readonly Color Ink = Color.FromHex(0xD5DAD6);

    public ViewerButtons(Action close, Action gear)
        : base("Cardboard Viewer")
    {
        Add(Canvas.ForScreen(1440, 720));
        Add(new GraphicRaycaster());
        // No raycast target, so a touch on the line still pulls the trigger in
        // SimulatedViewer.Feel, which passes over touches that hit the UI.
        Add(new RectNode("Centre line", Place.BottomCenter(0, 0, 2, 72)) { new Image(Ink) { RaycastTarget = false } });
        Add(new RectNode("Close", Place.TopLeft(0, 0, Side, Side))
        {
            new Image(Color.Clear),
            new Button(close),
            Bar(28, 3, degrees: 45),
            Bar(28, 3, degrees: -45),
        });
        // Three bars 60 degrees apart make six teeth: 27 long across a disc of 20, each shows 3.5
        // at either end.
        Add(new RectNode("Gear", Place.TopRight(0, 0, Side, Side))
        {
            new Image(Color.Clear),
            new Button(gear),
            Bar(27, 7, degrees: 30),
            Bar(27, 7, degrees: 90),
            Bar(27, 7, degrees: 150),
            Disc(20, Ink),
            Disc(9, Color.Black),
        });
        SetActive(false);
    }

    private static RectNode Disc(float size, Color color) =>
        new("Disc", Place.Size(size, size)) { new Image(color) { CornerRadius = size / 2 } };

    /// <summary>
    /// The radius fully rounds the ends of bars 3 wide, but only the corners of those 7 wide.
    /// </summary>
    private static RectNode Bar(float length, float width, float degrees)
    {
        var bar = new RectNode("Bar", Place.Size(length, width)) { new Image(Ink) { CornerRadius = 1.5f } };
        bar.LocalRotation = Quaternion.Euler(0, 0, degrees);
        return bar;
    }
}
