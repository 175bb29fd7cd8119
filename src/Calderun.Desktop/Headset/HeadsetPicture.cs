/*
 * Draws each eye's view as a stack: underlays and the room, the camera's clear colour, surrounding
 * layers, the scene, then overlays. AddEyes first tells the videos what will be in view, then
 * walks the eyes, calling AddLayers once per stage; StageOf assigns each compositor layer to a
 * stage. A layer is drawn as the traced room, as the captured parts of a canvas, or as a picture.
 * PictureOf serves both the drawing and the measuring of what a single view sees, so the two agree
 * on placement. Screen canvases are added separately by the caller.
 */
using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Desktop.Video;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;

namespace Calderun.Desktop.Headset;

/// <summary>
/// Composes what the eyes see. Blending is associative, so the eye buffer's content is drawn straight between the underlays and
/// the overlays, which gives the same picture as a buffer with alpha and saves a pass.
/// </summary>
internal sealed class HeadsetPicture(EngineHost host, SimulatedHead head, SimulatedCompositor compositor)
{
    private readonly SceneCollector scene = new(host, IsInEyeBuffer);
    private readonly Room room = new();
    private readonly SphereGrids spheres = new();
    private readonly SeenPart seen = new();
    private readonly SeenVideos videos = new(host);

    /// <summary>Where a layer goes. An overlay around the viewer would hide every panel, so it goes behind the eye buffer.</summary>
    private enum Stage
    {
        Underlay,
        Surrounding,
        Overlay,
    }

    /// <summary>
    /// Without a main camera nothing is added, not even the clear colour.
    /// </summary>
    public void AddEyes(Frame frame)
    {
        if (host.MainCamera is not { } camera)
        {
            return;
        }

        // Comes before the eye loop because it sets the shown region on the same textures that the
        // loop's commands refer to.
        TellVideosWhatIsShown(camera);
        for (var eye = Eye.Left; (int)eye < head.ViewCount; eye++)
        {
            var view = head.ViewOf(eye, camera.Centre.Pose);
            // An opaque clear colour would paint over the underlays, and so would whatever hides
            // the room, so in both cases they are left out.
            if (camera.ClearColor.A < 1 && !IsRoomHidden(camera))
            {
                AddLayers(frame, view, Stage.Underlay);
            }

            // The clear colour goes over the underlays, so its alpha decides how much of them
            // shows through.
            frame.Fill(view.Viewport, camera.ClearColor);
            AddLayers(frame, view, Stage.Surrounding);
            scene.AddWorld(frame, camera, view);
            AddLayers(frame, view, Stage.Overlay);
        }
    }

    public void AddScreenCanvases(Frame frame) => scene.AddScreenCanvases(frame);

    /// <summary>
    /// Given to the scene collector. A canvas under an active OverlayCanvas is drawn with the scene
    /// only when that overlay shows its imposter; for other canvases null leaves the choice to the
    /// camera.
    /// </summary>
    private static bool? IsInEyeBuffer(Canvas canvas) =>
        canvas.Node.GetInParent<OverlayCanvas>() is { IsActiveAndEnabled: true } overlay ? overlay.ShowsImposter : null;

    /// <summary>
    /// Type is tested before shape, so an underlay quad stays an underlay. An equirect layer that
    /// is not an underlay becomes Surrounding.
    /// </summary>
    private static Stage StageOf(CompositorLayer layer) =>
        layer.Type == LayerType.Underlay ? Stage.Underlay : layer.Shape == LayerShape.Quad ? Stage.Overlay : Stage.Surrounding;

    /// <summary>
    /// The pattern also needs a surface: a layer without one fails the match and counts as not
    /// opaque, even when its alpha is not premultiplied.
    /// </summary>
    private static bool IsOpaque(CompositorLayer layer) => layer is { Surface.Effect: null, IsAlphaPremultiplied: false };

    // Hidden layers are told too: a video's first frame is made before its layer is shown. A layer seen with one eye converts only
    // what the view sees of it.
    private void TellVideosWhatIsShown(Camera camera)
    {
        var pose = camera.Centre.Pose;
        var view = head.ViewOf(Eye.Left, pose);
        videos.Tell(head.ShowsBothEyes ? [view, head.ViewOf(Eye.Right, pose)] : [view]);
        foreach (var layer in compositor.Layers)
        {
            var source = layer.Rects.LeftSource;
            // Evaluated only for layers with a surface. With both eyes shown the whole texture is
            // needed. With one eye, an equirect layer is measured against the view, and other
            // shapes use the left eye's source rectangle.
            layer.Surface?.Texture.ShownRegion = head.ShowsBothEyes ? Rect.Unit
                : layer.Shape == LayerShape.Equirect ? SeenOf(PictureOf(new DrawCommand(view.Viewport, Eye.Left, default), layer, view), source)
                : source;
        }
    }

    /// <summary>What the view sees of a command's texture, within a part of it, and all of that part when it sees none.</summary>
    private Rect SeenOf(in DrawCommand command, Rect part) => ConvertedPart.Seen(seen.Of(command), part);

    /// <summary>
    /// True when a visible renderer marked HidesRoom is seen by the camera, or when an opaque
    /// surrounding layer is visible. The layers are checked only after no renderer has matched.
    /// </summary>
    private bool IsRoomHidden(Camera camera)
    {
        foreach (var renderer in host.Drawables.Renderers)
        {
            if (renderer.HidesRoom && renderer.IsVisible && camera.Sees(renderer.Node))
            {
                return true;
            }
        }

        return compositor.VisibleLayers.Exists(static layer => StageOf(layer) == Stage.Surrounding && IsOpaque(layer));
    }

    /// <summary>
    /// Keeps the order of VisibleLayers within the stage, so layers with a greater composition
    /// depth are added first and end up behind.
    /// </summary>
    private void AddLayers(Frame frame, in View view, Stage stage)
    {
        foreach (var layer in compositor.VisibleLayers)
        {
            if (StageOf(layer) != stage)
            {
                continue;
            }

            // The clip matrix is left at default here; AddCapture and PictureOf each put in their
            // own.
            var command = new DrawCommand(view.Viewport, view.Eye, default)
            {
                ColorScale = layer.ColorScale,
                ColorOffset = layer.ColorOffset,
            };
            if (layer.Shape == LayerShape.Passthrough)
            {
                room.AddTo(frame, view, head.RoomRotation);
            }
            else if (layer.Canvas is { } canvas)
            {
                AddCapture(frame, command, canvas, canvas.Node.LocalToWorld * view.WorldToClip);
            }
            else
            {
                AddPicture(frame, command, layer, view);
            }
        }
    }

    private static void AddCapture(Frame frame, in DrawCommand command, OverlayCanvas canvas, in Matrix4x4 toClip)
    {
        foreach (var part in canvas.Capture)
        {
            // Matrices apply from left to right: the part is first placed on the overlay, then the
            // overlay in the view.
            SceneCollector.AddCanvas(frame, command with { ToClip = part.ToOverlay * toClip }, part.DrawList);
        }
    }

    private void AddPicture(Frame frame, in DrawCommand command, CompositorLayer layer, in View view) =>
        frame.Add(PictureOf(command, layer, view));

    /// <summary>
    /// TellVideosWhatIsShown calls this with a bare command, only to have the result measured and
    /// not drawn.
    /// </summary>
    private DrawCommand PictureOf(in DrawCommand command, CompositorLayer layer, in View view)
    {
        var (surface, rects, isSphere) = (layer.Surface, layer.Rects, layer.Shape == LayerShape.Equirect);
        // Comes before the command because the sphere grid is sized from it. A full patch with a
        // destination half as wide and fully high spans 180 by 180 degrees, which gives a grid of
        // 32 by 32 cells.
        var mapping = new Mapping(
            isSphere ? Projection.Sphere : Projection.Square,
            Patch: surface?.Coverage.Intersect(Rect.Unit) ?? Rect.Unit,
            Source: view.Eye == Eye.Left ? rects.LeftSource : rects.RightSource,
            Destination: view.Eye == Eye.Left ? rects.LeftDestination : rects.RightDestination);
        // A sphere takes only the layer's rotation and the view's directions, so moving the head
        // or the layer never brings it nearer; a quad uses full positions. A surface's effect
        // replaces the built-in material, and the premultiplied flag is then off.
        return command with
        {
            ToClip = isSphere
                ? Matrix4x4.CreateFromQuaternion(layer.Node.Rotation) * view.DirectionToClip
                : layer.Node.LocalToWorld * view.WorldToClip,
            Mesh = isSphere ? spheres.For(mapping) : Mesh.Quad,
            Material = surface?.Effect ?? (IsOpaque(layer) ? BuiltInMaterials.OpaquePicture : BuiltInMaterials.Picture),
            MainTexture = surface?.Texture ?? layer.Texture,
            IsPremultiplied = layer.IsAlphaPremultiplied && surface?.Effect is null,
            Mapping = mapping,
        };
    }
}
