using System.Numerics;
using Calderun.Desktop;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;

namespace Calderun.Testing;

/// <summary>A user at the mouse and keyboard of a simulated device, who aims at nodes. Each action steps until delivered.</summary>
public sealed class DeviceDriver(HeadlessHost host, SimulatedDevice device)
{
    public DesktopInput Input => device.Input;

    /// <summary>Moves the mouse onto a node, by default onto its middle. A headset's wearer turns to what is out of view.</summary>
    public void Hover(Node node, Vector2? fraction = null)
    {
        host.Ui.UpdateCanvases();
        if (WindowPointOf(node, fraction) is null && device is SimulatedHeadset headset)
        {
            var (right, down) = host.MainCamera!.Node.TurnToward(node.PointAt(fraction));
            Drag(MouseButtons.Right, new Vector2(right, -down) / headset.DegreesPerPixel);
        }

        MoveTo(WindowPointOf(node, fraction) ?? throw new InvalidOperationException($"{node.Path} is out of view."));
    }

    public void MoveTo(Vector2 windowPoint)
    {
        Input.MoveTo(windowPoint);
        Deliver();
    }

    public void Click(Component component) => Click(component.Node);

    public void Click(Node node, Vector2? fraction = null)
    {
        Hover(node, fraction);
        Click();
    }

    /// <summary>Clicks wherever the mouse is.</summary>
    public void Click()
    {
        Hold(MouseButtons.Left);
        Hold(MouseButtons.None);
    }

    /// <summary>Holds exactly these buttons down.</summary>
    public void Hold(MouseButtons buttons)
    {
        Input.SetButtons(buttons);
        Deliver();
    }

    public void Drag(MouseButtons button, Vector2 pixels, int steps = 4)
    {
        var start = Input.Position ?? host.Screen.Size / 2;
        MoveTo(start);
        Hold(button);
        for (var step = 1; step <= steps; step++)
        {
            MoveTo(start + (pixels * step / steps));
        }

        Hold(MouseButtons.None);
    }

    /// <summary>Positive notches turn the wheel up.</summary>
    public void TurnWheel(float notches, bool control = false)
    {
        Input.TurnWheel(new Vector2(0, notches), control);
        Deliver();
    }

    public void Press(Key key, bool control = false)
    {
        Input.Press(new KeyStroke(key, control));
        Deliver();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Deliver();
    }

    /// <summary>Types over all that the focused field holds.</summary>
    public void Retype(string text)
    {
        Press(Key.A, control: true);
        Type(text);
    }

    private Vector2? WindowPointOf(Node node, Vector2? fraction) => node.GetInParent<Canvas>() is { IsScreen: true }
        ? node.PointAt(fraction).XY
        : device.WindowPointOf(node.PointAt(fraction));

    private void Deliver()
    {
        while (Input.HasPendingEvents)
        {
            host.Step();
        }

        host.Step();
    }
}
