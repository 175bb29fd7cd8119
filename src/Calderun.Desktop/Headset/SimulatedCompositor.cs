/*
 * Keeps the registered layers with a status each, and rebuilds the list of visible ones whenever
 * Submit runs. Submit settles whether passthrough is running, lets TakeUp work out each layer's
 * new status from its previous one, and has Insert place the visible layers by depth. What
 * VisibleLayers returns is therefore as old as the last Submit, apart from layers removed since.
 */
using Calderun.Platform.Compositor;
using Calderun.Platform.Xr;

namespace Calderun.Desktop.Headset;

/// <summary>Takes up the application's layers at the end of each frame and reports what became of them.</summary>
internal sealed class SimulatedCompositor(SimulatedSession session) : ICompositor, IBoundary
{
    /// <summary>
    /// Ordered, so that Submit can replace statuses by index while it walks the layers, and so that
    /// registration order settles ties in depth.
    /// </summary>
    private readonly OrderedDictionary<CompositorLayer, LayerStatus> layers = [];
    private readonly List<CompositorLayer> visible = [];
    /// <summary>
    /// Raised before use, so the first id is 1 and 0 can mean a layer that is not taken up.
    /// </summary>
    private int lastLayerId;

    public event Action? PassthroughFrameReceived;

    public bool IsPassthroughEnabled { get; set; }

    public bool IsPassthroughInitialized { get; private set; }

    public BoundaryVisibility Visibility { get; private set; } = BoundaryVisibility.NotSuppressed;

    public OrderedDictionary<CompositorLayer, LayerStatus>.KeyCollection Layers => layers.Keys;

    /// <summary>The layers of the last frame, back to front.</summary>
    public List<CompositorLayer> VisibleLayers => visible;

    /// <summary>
    /// Adding a layer again changes nothing: it keeps its status, id and surface.
    /// </summary>
    public void Add(CompositorLayer layer) => layers.TryAdd(layer, default);

    /// <summary>
    /// The surface belongs to the status, so it is disposed here. For a layer that was not added,
    /// the status is default and nothing happens.
    /// </summary>
    public void Remove(CompositorLayer layer)
    {
        visible.Remove(layer);
        layers.Remove(layer, out var status);
        status.Surface?.Dispose();
    }

    public LayerStatus StatusOf(CompositorLayer layer) => layers.GetValueOrDefault(layer);

    public int RequestVisibility(BoundaryVisibility visibility)
    {
        // A viewer who cannot see the room keeps the boundary.
        if (visibility == BoundaryVisibility.Suppressed && !IsPassthroughEnabled)
        {
            return IBoundary.SuppressionNotAllowed;
        }

        Visibility = visibility;
        return IBoundary.Success;
    }

    public void Submit()
    {
        // Set before the loop because TakeUp reads it for passthrough layers.
        IsPassthroughInitialized = IsPassthroughEnabled && session.IsRunning;
        visible.Clear();
        var showsRoom = false;
        for (var index = 0; index < layers.Count; index++)
        {
            var (layer, previous) = layers.GetAt(index);
            var status = TakeUp(layer, previous);
            layers.SetAt(index, status);
            if (status.IsVisible)
            {
                Insert(layer);
                showsRoom |= layer.Shape == LayerShape.Passthrough;
            }
        }

        // Raised once per Submit however many passthrough layers are visible, and after the loop,
        // so a handler may add or remove layers.
        if (showsRoom)
        {
            PassthroughFrameReceived?.Invoke();
        }
    }

    private LayerStatus TakeUp(CompositorLayer layer, LayerStatus previous)
    {
        var hasPicture = layer.Shape == LayerShape.Passthrough
            ? IsPassthroughInitialized
            : layer.IsExternalSurface || layer.Texture is { IsDisposed: false };
        if (!hasPicture || !session.IsRunning)
        {
            // The id is given up but the surface is kept, so a layer that returns gets a new id
            // and its old surface.
            return previous with { Id = 0, IsVisible = false };
        }

        var surface = layer.IsExternalSurface
            ? previous.Surface ?? new ExternalSurface(layer.Node.Name, layer.ExternalSurfaceWidth, layer.ExternalSurfaceHeight)
            : null;
        // A hidden layer still gets an id and a surface; only its visibility is false.
        return new LayerStatus(previous.Id > 0 ? previous.Id : ++lastLayerId, session.IsVisible && !layer.Hidden, surface);
    }

    private void Insert(CompositorLayer layer)
    {
        // Walks from the end past shallower layers. With depths 2 and 0 in the list, a layer of
        // depth 1 lands between them, and another of depth 2 lands after the first.
        var index = visible.Count;
        while (index > 0 && visible[index - 1].CompositionDepth < layer.CompositionDepth)
        {
            index--;
        }

        visible.Insert(index, layer);
    }
}
