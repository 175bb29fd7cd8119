/*
 * Runs one test scene, named by the first argument, with its data folder in the second. Main opens
 * the window, chooses the simulated device that suits the scene, and lets Build fill the scene and
 * return a function that answers questions about it. Questions are answered while the window runs;
 * those the scene does not know go to Locate, which finds a node's point on the display. With
 * "host" as first argument it instead starts a display with another copy of this program on it.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Phone;
using Calderun.Desktop.Windowing;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Storage;
using Calderun.Engine.Ui;
using Calderun.Platform.Xr;
using Calderun.Runtime.XrSession;
using Calderun.Testing;

namespace Calderun.Desktop.Tests.Scenes;

/// <summary>Shows a scene in a real window, and answers each line of its input with a fact about it.</summary>
internal static class SceneProgram
{
    public const string Title = "Scene under test";
    public const int Width = 1280;
    public const int Height = 720;

    private static int Main(string[] arguments)
    {
        // Checked before anything opens, since this mode needs no window of its own; the second
        // argument is passed on to the child as its data folder.
        if (arguments is ["host", var data])
        {
            return HostWindows(data);
        }

        try
        {
            using var window = DesktopWindow.Open(Title, Width, Height);
            using var host = new EngineHost(new HostOptions(AppFolders.Within(arguments[1])));
            window.Attach(host);
            SimulatedDevice device = arguments[0] switch
            {
                nameof(LensDevice) => new LensDevice(host),
                nameof(ViewerFilmScene) => new SimulatedPhone(host, new Size(360, 720)),
                _ => new SimulatedHeadset(host),
            };
            host.Preferences.SetInt($"desktop.controls-introduced.{device.GetType().Name}", 1);
            host.Services.Find<IXrSession>()?.Destroyed += () => Console.WriteLine("session destroyed");
            var facts = Build(arguments[0], host, device);
            // Null from the scene means that it does not know the question, which must then read
            // name|x|y. False is an answer, so "still" replies "False" and never reaches Locate.
            host.Forget(WindowQuestions.AnswerAsync(device, question => Task.FromResult($"{facts(question) ?? Locate(device, question.Split('|'))}")));
            window.Run(device);
            return 0;
        }
        catch (DesktopException exception)
        {
            Console.Error.WriteLine(exception.Message);
            return 1;
        }
    }

    /// <summary>Stands for a test host: starts a display and a window on it, says so, and waits to be ended.</summary>
    private static int HostWindows(string data)
    {
        var display = new VirtualDisplay();
        var window = display.Start("dotnet", typeof(SceneProgram).Assembly.Location, nameof(PanelScene), data);
        // Asks for a node that the rig adds to the scene. A reply proves that the child has opened
        // its window, built its scene and begun to answer, so "windows started" is not printed too
        // early.
        window.WriteLine("Head|0.5|0.5");
        window.WaitForLine(line => line.StartsWith(WindowQuestions.Prefix, StringComparison.Ordinal));
        Console.WriteLine("windows started");
        Thread.Sleep(Timeout.Infinite);
        // The sleep never ends by itself. Naming the display after it keeps the object reachable
        // for the whole wait.
        GC.KeepAlive(display);
        return 0;
    }

    private static Func<string, object?> Build(string scene, EngineHost host, SimulatedDevice device)
    {
        if (scene == nameof(AngledTextScene))
        {
            var text = new AngledTextScene(host, device);
            return question => question.StartsWith("ink|", StringComparison.Ordinal) ? text.InkOf(question[4..]) : null;
        }

        if (scene == nameof(ViewerFilmScene))
        {
            return new ViewerFilmScene(host, (SimulatedPhone)device).Answer;
        }

        // Any other scene is a public static method found by name, first in LayerScenes and then
        // in VideoScenes, and must take just the host. An unknown name adds nothing. These scenes
        // have no facts of their own, so each question goes to Locate.
        if (scene != nameof(PanelScene))
        {
            (typeof(LayerScenes).GetMethod(scene) ?? typeof(VideoScenes).GetMethod(scene))?.Invoke(null, [host]);
            return _ => null;
        }

        var panel = new PanelScene(host);
        var gate = host.Scene.AddChild(new Node("Focus Gate")).Add(new OpenXrFocusRecoveryGate());
        return question => question switch
        {
            "gate" => $"{(gate.IsFocusedStable ? "open" : "closed")} in epoch {gate.FocusEpoch}",
            "seconds" => (int)host.Time.RealTime,
            "clicks" => panel.Clicks,
            "hits" => panel.Hits,
            "text" => panel.Field.Text,
            "sway" => panel.IsSwaying = true,
            "still" => panel.IsSwaying = false,
            _ => null,
        };
    }

    /// <summary>The display pixel of a point on a node, given as fractions of its rectangle or of a unit square.</summary>
    private static string Locate(SimulatedDevice device, string[] question)
    {
        var node = device.Host.Scene.Subtree().First(node => node.Name == question[0]);
        var fraction = new Vector2(Parse(question[1]), Parse(question[2]));
        // A RectNode is measured from its rectangle's minimum corner, any other node from the
        // centre of a unit square: 0.5, 0.5 gives 0, 0 there, and 0.2 gives -0.3.
        var local = node is RectNode { Rect: var rect } ? rect.Min + (rect.Size * fraction) : fraction - new Vector2(0.5f);
        var point = device.WindowPointOf(node.TransformPoint(new Vector3(local, 0))) ?? -Vector2.One;
        // Window points count upwards and display pixels downwards, hence the flip. A point with
        // no place in the window is -1, -1, which on a screen 720 high reads "-1|721".
        return FormattableString.Invariant($"{point.X}|{device.Host.Screen.Height - point.Y}");

        static float Parse(string number) => float.Parse(number, CultureInfo.InvariantCulture);
    }
}
