using System.Numerics;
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

    /// <param name="scratch">A multisampled image of the window's size.</param>
    /// <param name="isAlwaysSmooth">There is a graphics card, and so no need to save work.</param>
    public void Update(in DrawCommand command, Painter painter, GpuImage scratch, TimeSpan now, bool isAlwaysSmooth)
    {
        var wasUnsettled = lastUpheaval is not null && now < SettlesAt;
        var changed = FindChange(command);
        if (changed.Width * changed.Height > AffordablePixels)
        {
            lastUpheaval = now;
        }

        stale = stale.Union(changed).Intersect(bounds);
        IsRough = !isAlwaysSmooth && wasUnsettled && stale.Width * stale.Height > AffordablePixels;
        if (!IsRough && !stale.IsEmpty)
        {
            Redraw(command, painter, scratch);
        }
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
        bounds = Project(new Box(canvas.Bounds.Min, canvas.Bounds.Max), command);
        return hasMoved || bounds != previousBounds ? bounds : Project(changedBox, command);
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

    /// <summary>The window pixels that a box in the canvas's space can touch.</summary>
    private static PixelRegion Project(Box box, in DrawCommand command)
    {
        if (box.IsEmpty)
        {
            return default;
        }

        var (min, max, behind) = (new Vector2(float.MaxValue), new Vector2(float.MinValue), 0);
        for (var corner = 0; corner < Box.CornerCount; corner++)
        {
            var clip = Vector4.Transform(box.Corner(corner), command.ToClip);
            var point = Vector2.Clamp(new Vector2(clip.X, -clip.Y) / clip.W, -Vector2.One, Vector2.One);
            (min, max) = (Vector2.Min(min, point), Vector2.Max(max, point));
            behind += clip.W > 0 ? 0 : 1;
        }

        var viewport = command.Viewport;
        if (behind > 0)
        {
            return behind == Box.CornerCount ? default : viewport;
        }

        var half = new Vector2(viewport.Width, viewport.Height) / 2;
        var centre = new Vector2(viewport.X, viewport.Top) + half;
        (min, max) = (centre + (min * half), centre + (max * half));
        return PixelRegion.Between((int)min.X - 1, (int)min.Y - 1, (int)max.X + 2, (int)max.Y + 2).Intersect(viewport);
    }
}
