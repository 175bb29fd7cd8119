using System.Numerics;
using System.Runtime.InteropServices;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;
using Calderun.Platform.Video;
using Calderun.Testing;

namespace Calderun.Desktop.Tests.Scenes;

/// <summary>Scenes of plain colours in every kind of layer.</summary>
internal static class LayerScenes
{
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 1, 0);
    public static readonly Color Magenta = new(1, 0, 1);

    /// <summary>Orange hair, then less and less of it over a green screen, and then the screen alone.</summary>
    public static readonly Color[] EdgeOfHair = [.. new[] { 1, 0.7f, 0.65f, 0.6f, 0 }.Select(cover => Color.Lerp(Green, Color.FromHex(0xE0782F), cover))];

    private static readonly Rect FrontHalf = new(0.25f, 0, 0.5f, 1);

    /// <summary>Cards that overlap like roof tiles, each over the middle of the one before, added in another order.</summary>
    public static void AddOrder(EngineHost host)
    {
        var glass = new Material(TestShaders.Unlit);
        glass.SetColor("_BaseColor", Blue.WithAlpha(0.5f));
        var broken = new Material(new Shader("Broken", "vec4 shade() { nonsense }"));
        var canvas = new RectNode("Canvas Overlay", Place.Size(1, 1)) { new Canvas(), new Image(Magenta), new OverlayCanvas() };
        Rig.AddTo(host);
        AddCard(host, 4, canvas);
        AddCard(host, 1, new Node("Near Underlay") { Quad(LayerType.Underlay, depth: 5, Green) });
        AddCard(host, 3, new Node("Far Overlay") { Quad(LayerType.Overlay, depth: 50, Yellow) });
        AddCard(host, 2, new Node("Eye Buffer") { new MeshRenderer(material: glass) });
        AddCard(host, 0, new Node("Far Underlay") { Quad(LayerType.Underlay, depth: 6, Red) });
        AddCard(host, 0, new Node("Broken") { new MeshRenderer(material: broken) });
    }

    /// <summary>A red window in the room, whose edge fades out over the outer half of its width.</summary>
    public static void AddPortal(EngineHost host)
    {
        Rig.AddTo(host);
        var layer = AddSurface(host, LayerType.Underlay, surface =>
        {
            surface.Coverage = new Rect(0.4f, 0.4f, 0.2f, 0.2f);
            surface.Effect = new Material(new Shader("Aperture", """
                uniform sampler2D _MainTex;
                vec4 shade() { return vec4(read(_MainTex, uv).rgb, smoothstep(0.1, 0.05, abs(pictureUv.x - 0.5))); }
                """));
        });
        layer.IsAlphaPremultiplied = true;
        layer.Rects = layer.Rects with { LeftSource = new Rect(0, 0.6f, 0.4f, 0.4f) };
    }

    /// <summary>The edge of hair on a green screen as the portal's key and the phone's key leave it: colour above, alpha below.</summary>
    public static void AddKeyedEdge(EngineHost host)
    {
        const int ColumnWidth = 16;
        Rig.AddTo(host);
        var edge = Texture.Paint("Edge of hair", EdgeOfHair.Length * ColumnWidth, ColumnWidth, (x, _) => EdgeOfHair[x / ColumnWidth]);
        AddCard(host, 1, new Node("Portal Key") { KeyedCard(edge, "Portal key", "keyed(_MainTex, at)") });
        AddCard(host, 3, new Node("Phone Key") { KeyedCard(edge, "Phone key", "withoutGreen(read(_MainTex, at).rgb, 1.0)") });
    }

    /// <summary>A side-by-side story with a white card of the eye buffer before it.</summary>
    public static void AddStory(EngineHost host)
    {
        Rig.AddTo(host);
        AddSurface(host, LayerType.Overlay, _ => { });
        AddCard(host, 2, new Node("Status") { new MeshRenderer(material: new Material(TestShaders.Unlit)) });
    }

    private static MeshRenderer KeyedCard(Texture edge, string name, string key)
    {
        var material = new Material(new Shader(name, PortalMask.Glsl + $$"""
            #pragma blend opaque
            uniform sampler2D _MainTex;
            vec4 shade() {
                vec2 at = vec2(uv.x, 0.5);
                vec4 keyed = {{key}};
                return vec4(uv.y > 0.5 ? keyed.rgb : vec3(keyed.a), 1.0);
            }
            """));
        material.SetTexture("_MainTex", edge);
        material.SetFloat("_UseGreenKey", 1);
        return new MeshRenderer(material: material);
    }

    private static CompositorLayer Quad(LayerType type, int depth, Color color) =>
        new() { Type = type, CompositionDepth = depth, Texture = Texture.Paint("Card", 1, 1, (_, _) => color) };

    private static void AddCard(EngineHost host, int place, Node card) =>
        host.Scene.AddChild(card).LocalPosition = new Vector3((place - 2) * 0.6f, Rig.EyeHeight, 3);

    public static CompositorLayer AddSurface(EngineHost host, LayerType type, Action<ExternalSurface> configure)
    {
        var layer = host.Scene.AddChild(new Node("Video")).Add(new CompositorLayer
        {
            Type = type,
            Shape = LayerShape.Equirect,
            IsExternalSurface = true,
            CompositionDepth = 10,
            Rects = new LayerRects(new Rect(0, 0, 0.5f, 1), new Rect(0.5f, 0, 0.5f, 1), FrontHalf, FrontHalf),
        });
        layer.StartRoutine(async token =>
        {
            while (layer.Surface is null)
            {
                await host.NextFrame(token);
            }

            layer.Surface.Texture.Feed = new Quarters();
            configure(layer.Surface);
        });
        return layer;
    }

    /// <summary>Red over blue for the left eye and green over yellow for the right, without alpha, as a decoder delivers them.</summary>
    private sealed class Quarters : ITextureFeed
    {
        public void Draw(ITextureTarget target)
        {
            Color[] colors = [Red, Green, Blue, Yellow];
            var pixels = GC.AllocateArray<Color32>(target.Width * target.Height, pinned: true);
            for (var index = 0; index < pixels.Length; index++)
            {
                pixels[index] = colors[(2 * (2 * index / pixels.Length)) + (2 * (index % target.Width) / target.Width)].WithAlpha(0);
            }

            target.Upload(Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0), 4 * target.Width, new(0, 0, target.Width, target.Height));
            GC.KeepAlive(pixels);
        }
    }
}
