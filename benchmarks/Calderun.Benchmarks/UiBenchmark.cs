/*
 * Builds one panel in front of a camera and measures it in three states, each for a stretch of
 * three seconds in the same window. BuildScene returns the image of one card, which the second
 * state recolours before every frame. Every state goes through AfterWarmUp, which runs it twice
 * and keeps the second result.
 */
using System.Numerics;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Windowing;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Storage;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Platform.Compositor;
using Calderun.Testing;

namespace Calderun.Benchmarks;

/// <summary>A panel of 300 graphics in the room, in a real window: still, with one graphic changing, and with the head turning.</summary>
internal sealed class UiBenchmark : Benchmark
{
    /// <summary>
    /// A card holds an image and a label, so 150 cards make the 300 graphics; the panel's
    /// background is one more.
    /// </summary>
    private const int Cards = 150;
    private const int Seconds = 3;

    public override string Name => "ui";

    public override IEnumerable<Figure> Run()
    {
        using var folder = new TemporaryFolder();
        using var window = DesktopWindow.Open("Benchmark", 1600, 900);
        using var host = new EngineHost(new HostOptions(AppFolders.Within(folder.Path)) { Log = new Log((_, _) => { }) });
        window.Attach(host);
        var headset = new SimulatedHeadset(host);
        var card = BuildScene(host);

        var frame = 0;
        var still = AfterWarmUp(() => Stretch.Run(window, headset, Seconds));
        // Red steps through 0.02, 0.04 and so on to 0.98, then 0, so the colour differs from the
        // last frame's in every frame.
        var changing = AfterWarmUp(() => Stretch.Run(window, headset, Seconds, () => card.Color = new(++frame % 50 / 50f, 0.4f, 0.2f)));
        var turning = AfterWarmUp(() => Stretch.TurnHead(window, headset, Seconds));
        return
        [
            new("300 still graphics, frame rate", still.FramesPerSecond, "fps", Target.AtLeast(60)),
            new("300 still graphics, allocated per frame", still.BytesPerFrame, "B", Target.AtMost(0)),
            new("one of them changing, frame rate", changing.FramesPerSecond, "fps", Target.AtLeast(60)),
            new("the head turning, frame rate", turning.FramesPerSecond, "fps", Target.AtLeast(55)),
        ];
    }

    private static Stretch AfterWarmUp(Func<Stretch> run)
    {
        // This result is dropped because it carries one-time costs, such as compiling methods on
        // first use.
        run();
        return run();
    }

    private static Image BuildScene(EngineHost host)
    {
        // Ten columns of 130 with gaps of 8 take 1372 of the 1400 units, and 15 rows of 52 take
        // 892 of the 900, so all the cards fit.
        var panel = new Grid("Panel", columns: 10, new Vector2(130, 52), Place.Size(1400, 900), gap: 8, Alignment.Center)
        {
            new Canvas(),
            new Image(Color.FromHex(0x14161A, 0.85f)) { CornerRadius = 24 },
        };
        for (var index = 0; index < Cards; index++)
        {
            panel.Add(new RectNode("Card")
            {
                new Image(Color.FromHex(0x3070B0)) { CornerRadius = 10 },
                new RectNode("Label") { new TextLabel($"Story 故事 {index}", 17, alignment: Alignment.Center) },
            });
        }

        (panel.LocalPosition, panel.LocalScale) = (new Vector3(0, 1.6f, 2), new Vector3(0.002f));
        host.Scene.Add(new Node("Head") { new Camera(), new PassthroughLayer() });
        host.Scene.Add(panel);
        host.Services.Get<ICompositor>().IsPassthroughEnabled = true;
        return panel.Children[0].Get<Image>()!;
    }
}
