using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>
/// One canvas as one eye sees it. Smooth edges are dear without a graphics card, so the smooth picture is kept and only its
/// changed part is drawn again; while the view moves, or much of the canvas keeps changing, it is drawn without them. A flat
/// canvas that only moves is shown meanwhile as a picture of itself in its own plane, which is drawn once and not per frame.
/// </summary>
internal sealed unsafe class CanvasCache : IDisposable
{
    private const int AffordablePixels = 300_000;

    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(0.12);

    private readonly GpuGeometry geometry = new();
    private readonly GpuImage picture = new(ImageKind.Exact);
    private readonly GpuImage sheet = new(ImageKind.Smooth);
    private readonly CanvasChanges changes = new();
    private readonly CanvasCoverage coverage = new();
    private DrawCommand last;
    private PixelRegion bounds;
    private PixelRegion stale;
    private TimeSpan? lastUpheaval;
    private bool hasMoved;
    private bool isCoverageStale;
    private bool isLookSteady;
    private SheetLook? sheetLook;

    /// <summary>It was last drawn without smooth edges, and wants another frame once it has settled.</summary>
    public bool IsRough { get; private set; }

    /// <summary>While rough, it is drawn as its sheet: the picture of the canvas in its own plane.</summary>
    private bool IsOnSheet { get; set; }

    public TimeSpan SettlesAt => lastUpheaval.GetValueOrDefault() + SettleTime;

    /// <summary>Returns the window pixels that now look different.</summary>
    /// <param name="scratch">A multisampled image of the window's size.</param>
    /// <param name="isAlwaysSmooth">There is a graphics card, and so no need to save work.</param>
    public PixelRegion Update(in DrawCommand command, Painter painter, GpuImage scratch, TimeSpan now, bool isAlwaysSmooth)
    {
        var (wasUnsettled, wasRough, wasOnSheet) = (lastUpheaval is not null && now < SettlesAt, IsRough, IsOnSheet);
        var changed = FindChange(command);
        var canMoveOnSheet = !isAlwaysSmooth && hasMoved && isLookSteady && SpaceOf(command) is not null;
        if (!IsAffordable(changed) || canMoveOnSheet)
        {
            lastUpheaval = now;
        }

        stale = stale.Union(changed).Intersect(bounds);
        IsRough = !isAlwaysSmooth && (wasUnsettled || canMoveOnSheet) && (!IsAffordable(stale) || canMoveOnSheet || wasOnSheet);
        IsOnSheet = IsRough && isLookSteady && SpaceOf(command) is { } space && TryPrepareSheet(command, space, painter, scratch);
        if (!IsRough && !stale.IsEmpty)
        {
            Redraw(command, painter, scratch);
        }

        return IsRough == wasRough && IsOnSheet == wasOnSheet ? changed : changed.Union(bounds);
    }

    public void Draw(in DrawCommand command, Painter painter)
    {
        if (IsOnSheet && SpaceOf(command) is { } space)
        {
            var quad = Matrix4x4.CreateScale(space.Size.X, space.Size.Y, 1) * Matrix4x4.CreateTranslation(space.Centre);
            var onSheet = new DrawCommand(command.Viewport, command.Eye, quad * command.ToClip)
            {
                Material = BuiltInMaterials.Picture,
                IsPremultiplied = true,
            };
            painter.DrawMesh(onSheet, sheet);
        }
        else if (IsRough)
        {
            painter.DrawCanvas(command, geometry);
        }
        else if (!bounds.IsEmpty)
        {
            // Found only for the kept picture, which a canvas that moves or keeps changing is not drawn from.
            if (isCoverageStale)
            {
                coverage.Find(command.Canvas!, command, bounds);
                isCoverageStale = false;
            }

            var covering = DrawCommand.Covering(bounds) with { Material = BuiltInMaterials.Picture, IsPremultiplied = true };
            painter.DrawMeshWithin(covering, picture, coverage.Regions);
        }
    }

    public void Dispose()
    {
        geometry.Dispose();
        picture.Dispose();
        sheet.Dispose();
    }

    private static bool IsAffordable(PixelRegion region) => region.Width * region.Height <= AffordablePixels;

    private PixelRegion FindChange(in DrawCommand command)
    {
        if (command == last)
        {
            (hasMoved, isLookSteady) = (false, true);
            return default;
        }

        var canvas = command.Canvas!;
        hasMoved = command with { Stamp = 0 } != last with { Stamp = 0 };
        isLookSteady = LookOf(command) == LookOf(last);
        last = command;
        var changedBox = changes.Take(canvas, out var hasNewGeometry);
        if (hasNewGeometry)
        {
            geometry.Load(canvas.Vertices, canvas.Indices);
        }

        var previousBounds = bounds;
        bounds = Footprint.Of(new Box(canvas.Bounds.Min, canvas.Bounds.Max), command);
        isCoverageStale = true;
        return hasMoved || bounds != previousBounds ? bounds.Union(previousBounds) : Footprint.Of(changedBox, command);
    }

    /// <summary>What decides the canvas's pixels, as distinct from where they go.</summary>
    private static SheetLook LookOf(in DrawCommand command) => new(command.Canvas, command.Stamp, command.ColorScale, command.ColorOffset);

    /// <summary>The canvas's rectangle in its own space, when it lies in one plane and shows only the renderer's materials.</summary>
    private static SheetSpace? SpaceOf(in DrawCommand command)
    {
        var canvas = command.Canvas!;
        var (min, max) = canvas.Bounds;
        if (min.Z != max.Z || max.X <= min.X || max.Y <= min.Y)
        {
            return null;
        }

        foreach (var batch in canvas.Batches)
        {
            if (batch.Material is not null)
            {
                return null;
            }
        }

        return new SheetSpace(new Vector3(min.X + max.X, min.Y + max.Y, 2 * min.Z) / 2, new Vector2(max.X - min.X, max.Y - min.Y));
    }

    /// <summary>Draws the sheet anew when the canvas looks different or is now shown at quite another scale.</summary>
    private bool TryPrepareSheet(in DrawCommand command, SheetSpace space, Painter painter, GpuImage scratch)
    {
        // Pixels of the window per unit of the canvas, as it is shown now.
        var scale = Math.Max(bounds.Width / space.Size.X, bounds.Height / space.Size.Y);
        scale = Math.Min(scale, Math.Min(scratch.Width / space.Size.X, scratch.Height / space.Size.Y));
        var width = Math.Min((int)MathF.Ceiling(space.Size.X * scale), scratch.Width);
        var height = Math.Min((int)MathF.Ceiling(space.Size.Y * scale), scratch.Height);
        if (width < 1 || height < 1)
        {
            return false;
        }

        var look = LookOf(command);
        var isSharpEnough = sheet.Width >= width * 0.8f && sheet.Width <= width * 1.25f;
        if (sheetLook == look && isSharpEnough)
        {
            return true;
        }

        // Drawn smooth into the corner of the scratch image, which is bottom row first like the sheet.
        sheet.Resize(width, height);
        var destination = sheet.Framebuffer;
        var corner = new PixelRegion(0, scratch.Height - height, width, height);
        var toSheet = Matrix4x4.CreateTranslation(-space.Centre) * Matrix4x4.CreateScale(2 / space.Size.X, 2 / space.Size.Y, 0);
        painter.SetTarget(scratch, scratch.Bounds);
        painter.Restrict(corner);
        Painter.Clear(Color.Clear);
        painter.DrawCanvas(command with { Viewport = corner, ToClip = toSheet }, geometry);

        Gl.Disable(Gl.ScissorTest);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, destination);
        Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.ColorBufferBit, Gl.Nearest);
        sheetLook = look;
        return true;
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

    private readonly record struct SheetLook(UiDrawList? Canvas, long Stamp, Vector4 ColorScale, Vector4 ColorOffset);

    private readonly record struct SheetSpace(Vector3 Centre, Vector2 Size);
}
