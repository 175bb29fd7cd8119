using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;

namespace Calderun.Testing;

/// <summary>A real pointer that aims at nodes, in the world or on the screen. Every change of it lasts one frame.</summary>
public sealed class TestPointer(HeadlessHost host)
{
    private readonly Pointer pointer = new(host);
    private Ray ray;
    private Vector2? screenPoint;
    private bool pressed;

    public UiHit? Hit => pointer.Hit;

    /// <summary>Aims at the middle of a node's rectangle, or some of its units away from it.</summary>
    public TestPointer AimAt(RectNode node, float right = 0, float up = 0)
    {
        host.Ui.UpdateCanvases();
        var target = node.TransformPoint(new Vector3(node.Rect.Center + new Vector2(right, up), 0));
        ray = new Ray(target - node.Forward, node.Forward);
        screenPoint = node.GetInParent<Canvas>() is { IsScreen: true } ? target.XY : null;
        return Step();
    }

    public TestPointer Press()
    {
        pressed = true;
        return Step();
    }

    public TestPointer Release()
    {
        pressed = false;
        return Step();
    }

    public TestPointer Click(RectNode node) => AimAt(node).Press().Release();

    public TestPointer Click(UiComponent control) => Click(control.RectNode);

    public TestPointer Scroll(float stepsUp) => Step(new Vector2(0, stepsUp));

    public void Cancel()
    {
        pressed = false;
        pointer.Cancel();
    }

    private TestPointer Step(Vector2 scroll = default)
    {
        if (screenPoint is { } point)
        {
            pointer.Update(point, pressed, scroll);
        }
        else
        {
            pointer.Update(ray, pressed, scroll);
        }

        host.Step();
        return this;
    }
}
