using System.Numerics;
using System.Runtime.InteropServices;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Text;
using Calderun.Engine.Ui.Events;

namespace Calderun.Engine.Ui;

/// <summary>A host's UI as a whole: its canvases, what a pointer would hit, what is selected, and the keyboard.</summary>
public sealed class UiSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> drawOrder = [];
    private Node? selected;

    internal UiSystem(EngineHost host) => host.On(FramePhase.CanvasRebuild, UpdateCanvases);

    public GlyphAtlas Glyphs { get; } = new();

    public TextKeyboard Keyboard { get; } = new();

    /// <summary>The control that was last pressed or chosen. Setting it sends the deselect and select events.</summary>
    public Node? Selected
    {
        get => selected is { IsDestroyed: false } ? selected : null;
        set
        {
            if (value != selected)
            {
                var previous = selected;
                selected = value;
                UiEvents.Send<ISelectHandler>(previous, static handler => handler.OnDeselect());
                UiEvents.Send<ISelectHandler>(selected, static handler => handler.OnSelect());
            }
        }
    }

    /// <summary>Brings every active canvas's layout and drawing up to date now, as the frame does before it renders.</summary>
    public void UpdateCanvases()
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].UpdateLayout();
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].UpdateDrawList();
        }
    }

    /// <summary>The shown canvases from back to front, screen canvases last. The span holds until the next call.</summary>
    public ReadOnlySpan<Canvas> GetDrawOrder(Vector3 eye)
    {
        drawOrder.Clear();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsShown)
            {
                continue;
            }

            var index = drawOrder.Count;
            while (index > 0 && DrawKey(drawOrder[index - 1], eye).CompareTo(DrawKey(canvas, eye)) > 0)
            {
                index--;
            }

            drawOrder.Insert(index, canvas);
        }

        return CollectionsMarshal.AsSpan(drawOrder);
    }

    public UiHit? Raycast(Ray ray) => Raycast(new PointerEvent(ray, ScreenPoint: null));

    public UiHit? RaycastScreen(Vector2 point) => Raycast(new PointerEvent(Ray: null, point));

    internal UiHit? Raycast(in PointerEvent pointer)
    {
        UiHit? best = null;
        foreach (var canvas in canvases)
        {
            if (canvas.IsShown && pointer.RayFor(canvas) is { } ray && canvas.Raycaster?.Raycast(canvas, ray) is { } hit
                && (best is not { } other || IsInFront(hit, other)))
            {
                best = hit;
            }
        }

        return best;
    }

    internal void Register(Canvas canvas) => canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    private static (bool, int, float, int) DrawKey(Canvas canvas, Vector3 eye) => (
        canvas.IsScreen,
        canvas.EffectiveSortingOrder,
        canvas.IsScreen ? 0 : -Vector3.DistanceSquared(canvas.Root.Node.Position, eye),
        canvas.NestingDepth);

    private static bool IsInFront(UiHit hit, UiHit other)
    {
        var order = (hit.Canvas.IsScreen, hit.Canvas.EffectiveSortingOrder)
            .CompareTo((other.Canvas.IsScreen, other.Canvas.EffectiveSortingOrder));
        if (order != 0)
        {
            return order > 0;
        }

        return hit.Canvas.IsScreen || hit.Canvas.Root == other.Canvas.Root
            ? hit.Canvas.NestingDepth >= other.Canvas.NestingDepth
            : hit.Distance < other.Distance;
    }
}

/// <summary>Reaches the UI from its host.</summary>
public static class UiHostExtensions
{
    extension(EngineHost host)
    {
        public UiSystem Ui => host.Services.GetOrAdd(host, static owner => new UiSystem(owner));
    }
}
