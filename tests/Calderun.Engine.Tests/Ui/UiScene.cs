/*
 * Builds the scene that the pointer and scroll tests share: the nodes given go into a panel, the
 * panel into a headless host, and one step is run before a test aims at anything. Disposing it
 * disposes the host.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Testing;

namespace Calderun.Engine.Tests.Ui;

/// <summary>A host with an 800 x 600 panel that stands at an angle, scaled to millimetres, and a pointer.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(params Node[] content)
    {
        Panel = new RectNode("Panel", Place.Size(800, 600)) { Canvas, new GraphicRaycaster() };
        Panel.SetPositionAndRotation(new Vector3(0.3f, 1.5f, 1.2f), Quaternion.Euler(5, 25, 0));
        Panel.LocalScale = new Vector3(0.001f);
        Array.ForEach(content, Panel.Add);
        Pointer = new TestPointer(Host);
        Host.Scene.Add(Panel);
        Host.Step();
    }

    public HeadlessHost Host { get; } = new();

    public Canvas Canvas { get; } = new();

    public RectNode Panel { get; }

    public TestPointer Pointer { get; }

    /// <summary>
    /// Adds the distances between the two lower and the two upper corners, so a wrong size fails as
    /// well as a wrong place.
    /// </summary>
    public static void AssertNear(Rect expected, Rect actual) => Assert.True(
        Vector2.Distance(expected.Min, actual.Min) + Vector2.Distance(expected.Max, actual.Max) < 0.02f, $"{actual} is not {expected}");

    public void Dispose() => Host.Dispose();
}
