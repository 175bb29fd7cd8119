/*
 * Assembles the opening scene and leaves the running of it to one controller. The constructor
 * hangs two firefly quads, a pulse quad and a caption canvas under an anchor, collecting their
 * renderers and canvas group through out variables. These go to the controller together with the
 * rig's camera, the compositor objects, the portal and the panels' canvas group. No timing or
 * movement is decided here.
 */
using Calderun.Engine.Audio;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Presence;
using Calderun.Runtime.Headset.Startup;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Startup;

/// <summary>How the application opens: two fireflies meet in the room, and its name appears where they met.</summary>
public sealed class StartupSequence : Node
{
    /// <summary>A light's halo reaches this many times as far as its body.</summary>
    private const float HaloReach = 7;

    /// <summary>
    /// Maps uv 0 to 1 onto -3.5 to 3.5, so the quad is 7 units wide and centred on its node. The
    /// lights share this one mesh.
    /// </summary>
    private static readonly Mesh LightMesh = Mesh.Grid("Light", 1, 1, uv => new Vector3((uv - new Vector2(0.5f)) * HaloReach, 0));

    /// <param name="panels">Everything below it is kept out of sight until the sequence is over.</param>
    public StartupSequence(XrRig rig, EnginePortalPresenceRuntime portal, Media3VovuriCompositorUiRuntime compositorUi, Node panels)
        : base("Startup")
    {
        // StartupSting reads its times from the same ProductDefault, so replacing the
        // configuration here alone would let the picture drift from the sound.
        var config = QorvStartupSequenceConfig.ProductDefault;
        var anchor = AddChild(new Node("Startup Anchor")
        {
            Light("Left Firefly", StartupShaders.Firefly, out var left),
            Light("Right Firefly", StartupShaders.Firefly, out var right),
            Light("Encounter Pulse", StartupShaders.Pulse, out var pulse),
            Caption(config.TextColor, out var caption),
        });
        // The tree above must be built first, because its initializer assigns left, right, pulse
        // and caption. A canvas group already on the panels node is reused.
        Controller = Add(new QorvStartupSequenceController
        {
            Config = config,
            EyeCamera = rig.Camera,
            CompositorOwner = rig.Layers,
            CompositorUi = compositorUi,
            PortalPresentation = portal,
            Panels = panels.GetOrAdd<CanvasGroup>(),
            StartupAnchor = anchor,
            Lights = new StartupLights(left, right, pulse),
            AudioSource = Add(new AudioSource { Clip = StartupSting.Clip }),
            Caption = caption,
        });
    }

    public QorvStartupSequenceController Controller { get; }

    /// <summary>
    /// Each call makes its own material, so the two fireflies can be tinted apart although they
    /// share a shader and a mesh.
    /// </summary>
    private static Node Light(string name, Shader shader, out MeshRenderer renderer) =>
        new(name) { new MeshRenderer(LightMesh, new Material(shader)).As(out renderer) };

    /// <summary>
    /// At 0.0021 m per pixel, 1000 by 560 pixels make a canvas of 2.1 by about 1.18 m.
    /// </summary>
    private static WorldCanvas Caption(Color ink, out CanvasGroup group) => new("Startup Caption", 1000, 560, metersPerPixel: 0.0021f)
    {
        new CanvasGroup().As(out group),
        new Image { Texture = PaintDusk() },
        new Label(
            "Wordmark", TextStyle.Display with { Size = 112, Color = ink }, Place.Center(0, 34, 900, 160), "Calderun", Alignment.Center),
        new RectNode("Rule", Place.Center(0, -46, 72, 3)) { new Image(Palette.Accent) },
        new Label(
            "Tagline",
            TextStyle.Body with { Size = 32, Color = Palette.AccentLight },
            Place.Center(0, -92, 900, 50),
            ("Meet someone. Step into their story.", "遇见一个人，走进一段故事"),
            Alignment.Center),
    };

    /// <summary>A pool of shade without an edge, on which the words can be read in a bright room.</summary>
    private static Texture PaintDusk()
    {
        const int Side = 128;
        return Texture.Paint("Dusk", Side, Side, (x, y) =>
        {
            // Adding 0.5 samples pixel centres. The result is about 0 in the middle, 1 halfway
            // along a side and 1.41 in a corner.
            var fromCentre = ((new Vector2(x + 0.5f, y + 0.5f) / Side) - new Vector2(0.5f)).Length() * 2;
            // The power of 1.5 holds the shade longer near the middle: a distance of 0.5 counts as
            // about 0.35. From 1 outward the alpha is 0, which hides the square's border.
            return Palette.Well.WithAlpha(Scalar.SmoothStep(0.8f, 0, fromCentre * MathF.Sqrt(fromCentre)));
        });
    }
}
