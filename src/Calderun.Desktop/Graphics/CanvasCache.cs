using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>
/// One canvas as one eye sees it. Smooth edges are dear without a graphics card, so the smooth picture is kept and only its
/// changed part is drawn again; while the view moves, or much of the canvas keeps changing, it is drawn without them.
/// </summary>
internal sealed unsafe class CanvasCache : IDisposable
{
    private const int AffordablePixels = 300_000;

    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(0.12);

    private readonly GpuGeometry geometry = new();
    private readonly GpuImage picture = new(ImageKind.Exact);
    private readonly CanvasChanges changes = new();
    private DrawCommand last;
    private PixelRegion bounds;
    private PixelRegion stale;
    private TimeSpan? lastUpheaval;

    /// <summary>It was last drawn without smooth edges, and wants another frame once it has settled.</summary>
    public bool IsRough { get; private set; }

    public TimeSpan SettlesAt => lastUpheaval.GetValueOrDefault() + SettleTime;

    /// <summary>Returns the window pixels that now look different.</summary>
    /// <param name="scratch">A multisampled image of the window's size.</param>
    /// <param name="isAlwaysSmooth">There is a graphics card, and so no need to save work.</param>
    public PixelRegion Update(in DrawCommand command, Painter painter, GpuImage scratch, TimeSpan now, bool isAlwaysSmooth)
    {
        var (wasUnsettled, wasRough) = (lastUpheaval is not null && now < SettlesAt, IsRough);
        var changed = FindChange(command);
        if (!IsAffordable(changed))
        {
            lastUpheaval = now;
        }

        stale = stale.Union(changed).Intersect(bounds);
        IsRough = !isAlwaysSmooth && wasUnsettled && !IsAffordable(stale);
        if (!IsRough && !stale.IsEmpty)
        {
            Redraw(command, painter, scratch);
        }

        return IsRough == wasRough ? changed : changed.Union(bounds);
    }

    public void Draw(in DrawCommand command, Painter painter)
    {
        if (IsRough)
        {
            painter.DrawCanvas(command, geometry);
        }
        else if (!bounds.IsEmpty)
        {
            painter.DrawMesh(DrawCommand.Covering(bounds) with { Material = BuiltInMaterials.Picture, IsPremultiplied = true }, picture);
        }
    }

    public void Dispose()
    {
        geometry.Dispose();
        picture.Dispose();
    }

    private static bool IsAffordable(PixelRegion region) => region.Width * region.Height <= AffordablePixels;

    private PixelRegion FindChange(in DrawCommand command)
    {
        if (command == last)
        {
            return default;
        }

        var canvas = command.Canvas!;
        var hasMoved = command with { Stamp = 0 } != last with { Stamp = 0 };
        last = command;
        var changedBox = changes.Take(canvas, out var hasNewGeometry);
        if (hasNewGeometry)
        {
            geometry.Load(canvas.Vertices, canvas.Indices);
        }

        var previousBounds = bounds;
        bounds = Footprint.Of(new Box(canvas.Bounds.Min, canvas.Bounds.Max), command);
        return hasMoved || bounds != previousBounds ? bounds.Union(previousBounds) : Footprint.Of(changedBox, command);
    }

    private void Redraw(in DrawCommand command, Painter painter, GpuImage scratch)
    {
        picture.Resize(bounds.Width, bounds.Height);
        var destination = picture.Framebuffer;
        painter.SetTarget(scratch, scratch.Bounds);
        painter.Restrict(stale);
        Painter.Clear(Color.Clear);
        painter.DrawCanvas(command, geometry);

        var (fromX, fromY) = (stale.X, scratch.Height - stale.Bottom);
        var (toX, toY) = (stale.X - bounds.X, bounds.Bottom - stale.Bottom);
        Gl.Disable(Gl.ScissorTest);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, destination);
        Gl.BlitFramebuffer(
            fromX, fromY, fromX + stale.Width, fromY + stale.Height,
            toX, toY, toX + stale.Width, toY + stale.Height, Gl.ColorBufferBit, Gl.Nearest);
        stale = default;
    }
}
