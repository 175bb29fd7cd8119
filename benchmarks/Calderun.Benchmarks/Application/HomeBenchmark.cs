namespace Calderun.Benchmarks.Application;

/// <summary>The first start on the sample library, and the home scene with its portal playing.</summary>
internal sealed class HomeBenchmark : Benchmark
{
    public override string Name => "home";

    public override IEnumerable<Figure> Run()
    {
        using var app = new HeadsetWindow(Libraries.Sample());
        var untilReady = Milliseconds(() => app.RunUntil(() => app.IsPersonReady));
        yield return new Figure("first person ready", untilReady / 1000, "s", Target.AtMost(5));

        app.RunUntilHome();
        app.RunFor(seconds: 4);
        var still = app.RunFor(seconds: 12);
        yield return new Figure("portal playing: frame rate", still.FramesPerSecond, "fps", Target.AtLeast(55));
        yield return new Figure("portal playing: allocated per frame", still.BytesPerFrame, "B", Target.AtMost(1000));
        yield return new Figure("head turning: frame rate", app.TurnHeadFor(seconds: 6).FramesPerSecond, "fps", Target.AtLeast(55));
    }
}
