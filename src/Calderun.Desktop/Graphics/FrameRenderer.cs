using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>Draws frames into the window, and only those that would look different from the last.</summary>
internal sealed class FrameRenderer(GraphicsContext context, Log log) : IDisposable
{
    // The window is never told when it has been uncovered, so even a still picture is drawn now and then.
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan CanvasIdleLimit = TimeSpan.FromSeconds(3);

    private readonly Painter painter = new(log);
    private readonly GpuImage multisampled = new(ImageKind.Multisampled);
    private readonly GpuImage beforePostPass = new(ImageKind.Smooth);
    private readonly GpuCache<(UiDrawList, Eye), CanvasCache> canvases = new(_ => new CanvasCache(), (_, idle) => idle > CanvasIdleLimit);
    private Frame shown = new();
    private TimeSpan redrawAt;

    /// <summary>The frame to fill before the next <see cref="Render"/>.</summary>
    public Frame Next { get; private set; } = new();

    public int TextureCount => painter.TextureCount + canvases.Count;

    /// <summary>False when the window already shows this frame.</summary>
    public bool Render(TimeSpan now)
    {
        var frame = Next;
        if (now < redrawAt && frame.LooksLike(shown))
        {
            return false;
        }

        (shown, Next, redrawAt) = (frame, shown, now + LongestPause);
        painter.Sweep(now);
        canvases.Sweep(now);
        foreach (var (target, material) in frame.Bakes)
        {
            Bake(target, material);
        }

        foreach (ref readonly var command in frame.Commands)
        {
            Prepare(command, frame.Bounds, now);
        }

        Draw(frame);
        return true;
    }

    public void Dispose()
    {
        canvases.Dispose();
        beforePostPass.Dispose();
        multisampled.Dispose();
        painter.Dispose();
    }

    private void Bake(RenderTexture target, Material material)
    {
        var command = DrawCommand.Covering(target.Bounds) with { Material = material, Mapping = Mapping.Flipped };
        painter.Prepare(command);
        painter.SetTarget(painter.Prepare(target), target.Bounds);
        painter.DrawMesh(command);
    }

    private void Prepare(in DrawCommand command, PixelRegion window, TimeSpan now)
    {
        painter.Prepare(command);
        if (command.Canvas is null)
        {
            return;
        }

        var cache = canvases[(command.Canvas, command.Eye)];
        multisampled.Resize(window.Width, window.Height);
        cache.Update(command, painter, multisampled, now, isAlwaysSmooth: !context.IsSoftware);
        if (cache.IsRough && cache.SettlesAt < redrawAt)
        {
            redrawAt = cache.SettlesAt;
        }
    }

    private void Draw(Frame frame)
    {
        if (frame.PostPassIndex < 0)
        {
            Begin(null, frame.Bounds);
            Draw(frame.Commands);
            return;
        }

        beforePostPass.Resize(frame.Bounds.Width, frame.Bounds.Height);
        Begin(beforePostPass, frame.Bounds);
        Draw(frame.Commands[..frame.PostPassIndex]);
        Begin(null, frame.Bounds);
        painter.DrawMesh(frame.Commands[frame.PostPassIndex], beforePostPass);
        Draw(frame.Commands[(frame.PostPassIndex + 1)..]);
    }

    private void Begin(GpuImage? target, PixelRegion bounds)
    {
        painter.SetTarget(target, bounds);
        Painter.Clear(Color.Black);
    }

    private void Draw(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var command in commands)
        {
            if (command.Canvas is null)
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
