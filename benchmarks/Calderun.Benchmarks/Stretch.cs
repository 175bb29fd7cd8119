using System.Diagnostics;
using System.Numerics;
using Calderun.Desktop;
using Calderun.Desktop.Input;
using Calderun.Desktop.Windowing;
using Calderun.Engine.Rendering;

namespace Calderun.Benchmarks;

/// <summary>What some seconds of a window's frames came to. Time and allocations are those of all the process's threads.</summary>
internal sealed record Stretch(double FramesPerSecond, double BytesPerFrame, double CpuMillisecondsPerSecond)
{
    public static Stretch Run(DesktopWindow window, SimulatedDevice device, double seconds, Action? beforeFrame = null)
    {
        var (frames, clock) = (0, Stopwatch.StartNew());
        var (cpuBefore, allocatedBefore) = (Environment.CpuUsage.TotalTime, GC.GetTotalAllocatedBytes(precise: true));
        for (; clock.Elapsed.TotalSeconds < seconds; frames++)
        {
            beforeFrame?.Invoke();
            window.RunFrame(device);
        }

        var (cpu, allocated) = (Environment.CpuUsage.TotalTime - cpuBefore, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
        var elapsed = clock.Elapsed.TotalSeconds;
        return new Stretch(frames / elapsed, (double)allocated / frames, cpu.TotalMilliseconds / elapsed);
    }

    /// <summary>Sways the head from side to side, so that every frame has to be drawn whole.</summary>
    public static Stretch TurnHead(DesktopWindow window, SimulatedDevice device, double seconds)
    {
        var (input, middle, frame) = (device.Input, device.Host.Screen.Size / 2, 0);
        input.MoveTo(middle);
        input.SetButtons(MouseButtons.Right);
        var stretch = Run(window, device, seconds, () => input.MoveTo(middle + new Vector2(150 * MathF.Sin(++frame / 20f), 0)));
        input.MoveTo(middle);
        input.SetButtons(MouseButtons.None);
        return stretch;
    }
}
