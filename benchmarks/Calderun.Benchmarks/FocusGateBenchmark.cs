/*
 * Measures the gate by difference: the same scene is stepped first with the gate enabled and then
 * with it disabled, and the second result is subtracted from the first.
 */
using Calderun.Desktop.Headset;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Runtime.XrSession;
using Calderun.Testing;

namespace Calderun.Benchmarks;

/// <summary>What the focus gate adds to the allocations of a frame; it samples the camera before every one.</summary>
internal sealed class FocusGateBenchmark : Benchmark
{
    private const int Frames = 10_000;

    public override string Name => "focus";

    public override IEnumerable<Figure> Run()
    {
        using var host = new HeadlessHost();
        _ = new SimulatedHeadset(host);
        var gate = new OpenXrFocusRecoveryGate();
        host.Scene.AddChild(new Node("Head") { new Camera(), gate });
        host.StepUntil(() => gate.IsFocusedStable);

        var withGate = BytesPerFrame(host);
        gate.Enabled = false;
        return [new Figure("focus gate's allocation in a frame", withGate - BytesPerFrame(host), "B", Target.AtMost(0))];
    }

    private static double BytesPerFrame(HeadlessHost host)
    {
        // This first batch goes unmeasured, so that one-time allocations, such as buffers that
        // grow once, stay out of the average. The counter covers the calling thread only.
        host.Step(Frames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(Frames);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
    }
}
