using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>Draws frames into the window: only those that differ from the last and, where it pays, only the part that does.</summary>
internal sealed class FrameRenderer(GraphicsContext context, Log log) : IDisposable
{
    // The window is never told when it has been uncovered, so even a still picture is shown again now and then.
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(0.5);

    // The driver replaces a resized window's buffer at a moment of its own choosing.
    private static readonly TimeSpan ResizeTime = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan CanvasIdleLimit = TimeSpan.FromSeconds(3);

    private readonly Painter painter = new(log);
    private readonly GpuImage multisampled = new(ImageKind.Multisampled);
    private readonly GpuImage beforePostPass = new(ImageKind.Smooth);
    private readonly GpuCache<(UiDrawList, Eye), CanvasCache> canvases = new(_ => new CanvasCache(), (_, idle) => idle > CanvasIdleLimit);
    private Frame shown = new();
    private TimeSpan redrawAt;
    private TimeSpan? resizingUntil;

    /// <summary>The frame to fill before the next <see cref="Render"/>.</summary>
    public Frame Next { get; private set; } = new();

    public int TextureCount => painter.TextureCount + canvases.Count;

    /// <summary>False when the window already shows this frame.</summary>
    public bool Render(TimeSpan now)
    {
        var (previous, frame) = (shown, Next);
        if (now < redrawAt && frame.LooksLike(previous))
        {
            return false;
        }

        (shown, Next, redrawAt) = (frame, previous, now + LongestPause);
        painter.Sweep(now);
        canvases.Sweep(now);
        foreach (var (target, material) in frame.Bakes)
        {
            Bake(target, material);
        }

        var damage = MustDrawAll(previous, frame, now) ? frame.Bounds : MeshDamage(previous, frame);
        var isPictureKept = IsPictureKept(previous, frame);
        var commands = frame.Commands;
        for (var index = 0; index < commands.Length; index++)
        {
            ref readonly var command = ref commands[index];
            painter.Prepare(command);
            if (command.Canvas is not null)
            {
                var changed = UpdateCanvas(command, frame.Bounds.Union(frame.PostPassSource), now);
                (damage, isPictureKept) = (damage.Union(changed), isPictureKept && (index >= frame.PostPassIndex || changed.IsEmpty));
            }
        }

        Draw(frame, damage, isPictureKept);
        return true;
    }

    public void Dispose()
    {
        canvases.Dispose();
        beforePostPass.Dispose();
        multisampled.Dispose();
        painter.Dispose();
    }

    private static PixelRegion MeshDamage(Frame previous, Frame frame)
    {
        var damage = default(PixelRegion);
        for (var index = 0; index < frame.Commands.Length; index++)
        {
            var (before, after) = (previous.Commands[index], frame.Commands[index]);
            if (before.Canvas != after.Canvas || before.Eye != after.Eye)
            {
                return frame.Bounds;
            }

            if (after.Canvas is null && before != after)
            {
                damage = damage.Union(Footprint.OfMesh(before)).Union(Footprint.OfMesh(after));
            }
        }

        return damage;
    }

    // The picture that a post pass reads still holds what the last frame drew into it when all that goes into it is the same, and
    // nothing that it shows was baked anew.
    private bool IsPictureKept(Frame previous, Frame frame)
    {
        var (index, source) = (frame.PostPassIndex, frame.PostPassSource);
        return index >= 0 && frame.Bakes.Count == 0 && index == previous.PostPassIndex && source == previous.PostPassSource
            && beforePostPass.Width == source.Width && beforePostPass.Height == source.Height
            && (frame.PostPassReads, previous.PostPassReads) switch
            {
                (null, null) => true,
                ({ } reads, { } before) => reads.AsSpan().SequenceEqual(before),
                _ => false,
            }
            && frame.Commands[..index].SequenceEqual(previous.Commands[..index]);
    }

    private bool MustDrawAll(Frame previous, Frame frame, TimeSpan now)
    {
        var isResizing = resizingUntil is not null;
        resizingUntil = frame.Bounds != previous.Bounds ? now + ResizeTime : now < resizingUntil ? resizingUntil : null;
        return !context.KeepsBackBuffer || isResizing || resizingUntil is not null
            || frame.PostPassIndex >= 0 || previous.PostPassIndex >= 0 || frame.Commands.Length != previous.Commands.Length;
    }

    private void Bake(RenderTexture target, Material material)
    {
        var command = DrawCommand.Covering(target.Bounds) with { Material = material, Mapping = Mapping.Flipped };
        painter.Prepare(command);
        painter.SetTarget(painter.Prepare(target), target.Bounds);
        painter.DrawMesh(command);
    }

    private PixelRegion UpdateCanvas(in DrawCommand command, PixelRegion largestTarget, TimeSpan now)
    {
        var cache = canvases[(command.Canvas!, command.Eye)];
        multisampled.Resize(largestTarget.Width, largestTarget.Height);
        var damage = cache.Update(command, painter, multisampled, now, isAlwaysSmooth: !context.IsSoftware);
        if (cache.IsRough && cache.SettlesAt < redrawAt)
        {
            redrawAt = cache.SettlesAt;
        }

        return damage;
    }

    private void Draw(Frame frame, PixelRegion damage, bool isPictureKept)
    {
        var commands = frame.Commands;
        if (frame.PostPassIndex < 0)
        {
            Begin(null, frame.Bounds, damage, Color.Black);
            Draw(damage.IsEmpty ? [] : commands);
            return;
        }

        var source = frame.PostPassSource;
        if (!isPictureKept)
        {
            beforePostPass.Resize(source.Width, source.Height);
            if (frame.PostPassReads is not { } reads)
            {
                Begin(beforePostPass, source, damage: source, Color.Clear);
            }
            else
            {
                foreach (var read in reads)
                {
                    Begin(beforePostPass, source, damage: read, Color.Clear);
                }
            }

            painter.SetTarget(beforePostPass, source);
            Draw(commands[..frame.PostPassIndex]);
        }

        // The pass covers the window, so the window need be cleared only for a pass that lets it show through.
        var pass = commands[frame.PostPassIndex];
        Begin(null, frame.Bounds, damage, pass.Material.Shader.Blend == BlendMode.Opaque ? null : Color.Black);
        foreach (ref readonly var part in commands.Slice(frame.PostPassIndex, frame.PostPassLength))
        {
            painter.DrawMesh(part, beforePostPass);
        }

        Draw(commands[(frame.PostPassIndex + frame.PostPassLength)..]);
    }

    // What is drawn for a post pass starts out transparent, so that the pass can tell where nothing was drawn.
    private void Begin(GpuImage? target, PixelRegion bounds, PixelRegion damage, Color? clear)
    {
        painter.SetTarget(target, bounds);
        if (damage != bounds)
        {
            painter.Restrict(damage);
        }

        if (clear is { } color)
        {
            Painter.Clear(color);
        }
    }

    private void Draw(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var command in commands)
        {
            if (command.IsOpaqueFill)
            {
                painter.Fill(command.Viewport, command.ColorScale);
            }
            else if (command.Canvas is null)
            {
                painter.DrawMesh(command);
            }
            else
            {
                canvases[(command.Canvas, command.Eye)].Draw(command, painter);
            }
        }
    }
}
