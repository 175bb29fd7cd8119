/*
 * Shows a flat test scene through a mirroring post pass. The constructor lays out the scene;
 * Compose then fills the frame with blue, draws the screen canvases over it and adds the lens
 * last. A red quarter laid out at the top left therefore appears at the top right.
 */
using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Desktop.Input;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Tests.Scenes;

/// <summary>A device that is no headset: a red top left quarter of the screen, seen through a lens that mirrors left and right.</summary>
internal sealed class LensDevice : SimulatedDevice
{
    private readonly SceneCollector scene;
    private readonly Material lens = new(new Shader("Mirror", """
        uniform sampler2D _MainTex;
        vec4 shade() { return read(_MainTex, vec2(1.0 - uv.x, uv.y)); }
        """));

    public LensDevice(EngineHost host)
        : base(host, host.Screen.Size, [])
    {
        scene = new SceneCollector(host);
        host.Scene.Add(new Node("Head"));
        host.Scene.Add(new RectNode("Screen")
        {
            Canvas.ForScreen(720, 1280),
            new RectNode("Quarter", Place.Anchors(0, 0.5f, 0.5f, 1)) { new Image(LayerScenes.Red) },
        });
    }

    /// <summary>
    /// With null for every point, SceneProgram.Locate falls back to -1, -1 for this device.
    /// </summary>
    public override Vector2? WindowPointOf(Vector3 world) => null;

    public override void Compose(Frame frame)
    {
        frame.Fill(frame.Bounds, LayerScenes.Blue);
        scene.AddScreenCanvases(frame);
        frame.AddPostPass(lens);
    }

    protected override void Update(Key key)
    {
    }
}
