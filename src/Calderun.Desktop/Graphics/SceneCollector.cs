/*
 * Turns the host's visible meshes and canvases into draw commands whose order alone decides what
 * covers what. AddWorld runs once per view: SortMeshes refills the shared mesh list for that eye
 * position, then the sorted meshes are merged with the canvases, which the host already hands over
 * in draw order. AddScreenCanvases handles the canvases that AddWorld skips and places them by
 * window pixel.
 */
using System.Numerics;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>Adds a host's meshes and canvases to a frame, back to front.</summary>
/// <param name="isDrawn">Decides for the world-space canvases that a device presents in its own way; for null, the camera does.</param>
public sealed class SceneCollector(EngineHost host, Func<Canvas, bool?>? isDrawn = null)
{
    /// <summary>
    /// Scratch list that SortMeshes clears and refills on each AddWorld call, so its order holds
    /// only for the eye position of that call.
    /// </summary>
    private readonly List<(DrawOrder Order, MeshRenderer Renderer)> meshes = [];

    /// <param name="drawnElsewhere">A renderer that is shown some other way, and so left out.</param>
    public void AddWorld(Frame frame, Camera camera, in View view, MeshRenderer? drawnElsewhere = null)
    {
        var eye = view.Viewpoint.Pose.Position;
        var worldToClip = view.WorldToClip;
        SortMeshes(camera, eye, drawnElsewhere);
        // Runs on across canvases and is not reset, so each mesh is added once.
        var next = 0;
        foreach (var canvas in host.Ui.GetDrawOrder(eye))
        {
            // Null from isDrawn, or no isDrawn, falls back to the camera's own test.
            if (canvas.IsScreen || !(isDrawn?.Invoke(canvas) ?? camera.Sees(canvas.Node)))
            {
                continue;
            }

            var order = new DrawOrder(RenderQueue.Scene, canvas.EffectiveSortingOrder, Vector3.Distance(eye, canvas.Root.Node.Position));
            // Adds the meshes that belong behind this canvas. With equal queue and sorting order,
            // a mesh at distance 5 precedes a canvas at 3, while one at 2 waits. On a tie the mesh
            // goes first.
            for (; next < meshes.Count && meshes[next].Order.CompareTo(order) <= 0; next++)
            {
                AddMesh(frame, view, worldToClip, meshes[next].Renderer);
            }

            AddCanvas(frame, new DrawCommand(view.Viewport, view.Eye, canvas.Node.LocalToWorld * worldToClip), canvas.DrawList);
        }

        // Meshes in front of the last canvas are still waiting, or all of them when no canvas was
        // drawn.
        for (; next < meshes.Count; next++)
        {
            AddMesh(frame, view, worldToClip, meshes[next].Renderer);
        }
    }

    public void AddScreenCanvases(Frame frame)
    {
        // Maps pixels to the clip range -1 to 1: in a window 1600 wide, x = 0 gives -1, 800 gives
        // 0 and 1600 gives 1. Depth is flattened to 0.
        var pixelsToClip = Matrix4x4.CreateScale(2f / host.Screen.Width, 2f / host.Screen.Height, 0)
            * Matrix4x4.CreateTranslation(-1, -1, 0);
        foreach (var canvas in host.Ui.GetDrawOrder(Vector3.Zero))
        {
            if (canvas.IsScreen)
            {
                AddCanvas(frame, new DrawCommand(frame.Bounds, Eye.Left, canvas.Node.LocalToWorld * pixelsToClip), canvas.DrawList);
            }
        }
    }

    internal static void AddCanvas(Frame frame, in DrawCommand command, UiDrawList list)
    {
        if (!list.Indices.IsEmpty)
        {
            frame.Add(command with { Canvas = list });
        }
    }

    private static void AddMesh(Frame frame, in View view, in Matrix4x4 worldToClip, MeshRenderer renderer) =>
        frame.Add(new DrawCommand(view.Viewport, view.Eye, renderer.LocalToWorld(view.Viewpoint.Pose.Position) * worldToClip)
        {
            Mesh = renderer.Mesh,
            Material = renderer.Material!,
            Overrides = renderer.Properties,
        });

    private void SortMeshes(Camera camera, Vector3 eye, MeshRenderer? left)
    {
        meshes.Clear();
        foreach (var renderer in host.Drawables.Renderers)
        {
            // With left null, no renderer is excluded by the first test.
            if (renderer != left && renderer.IsVisible && camera.Sees(renderer.Node))
            {
                var distance = Vector3.Distance(eye, renderer.Node.Position);
                meshes.Add((new DrawOrder(renderer.Material.Shader.Queue, renderer.SortingOrder, distance), renderer));
            }
        }

        meshes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    private readonly record struct DrawOrder(RenderQueue Queue, int SortingOrder, float Distance)
    {
        /// <summary>
        /// Distance is negated so that farther things sort first. Queue outranks sorting order, and
        /// sorting order outranks distance.
        /// </summary>
        public int CompareTo(DrawOrder other) =>
            ((int)Queue, SortingOrder, -Distance).CompareTo(((int)other.Queue, other.SortingOrder, -other.Distance));
    }
}
