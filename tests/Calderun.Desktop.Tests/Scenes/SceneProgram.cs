using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Windowing;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;
using Calderun.Engine.Storage;
using Calderun.Engine.Ui;
using Calderun.Platform.Xr;

namespace Calderun.Desktop.Tests.Scenes;

/// <summary>Shows a scene in a real window, and answers each line of its input with a fact about it.</summary>
internal static class SceneProgram
{
    public const string Title = "Scene under test";
    public const string AnswerPrefix = "= ";
    public const int Width = 1280;
    public const int Height = 720;

    private static int Main(string[] arguments)
    {
        try
        {
            using var window = DesktopWindow.Open(Title, Width, Height);
            using var host = new EngineHost(new HostOptions(AppFolders.Within(arguments[1])));
            window.Attach(host);
            host.Preferences.SetInt($"desktop.controls-introduced.{nameof(SimulatedHeadset)}", 1);
            var headset = new SimulatedHeadset(host);
            host.Services.Get<IXrSession>().Destroyed += () => Console.WriteLine("session destroyed");
            var facts = Build(arguments[0], host);
            host.Forget(AnswerAsync(headset, question => facts(question) ?? Locate(headset, question.Split('|'))));
            window.Run(headset);
            return 0;
        }
        catch (DesktopException exception)
        {
            Console.Error.WriteLine(exception.Message);
            return 1;
        }
    }

    private static Func<string, object?> Build(string scene, EngineHost host)
    {
        if (scene != nameof(PanelScene))
        {
            typeof(LayerScenes).GetMethod(scene)!.Invoke(null, [host]);
            return _ => null;
        }

        var panel = new PanelScene(host);
        return question => question switch
        {
            "clicks" => panel.Clicks,
            "hits" => panel.Hits,
            "text" => panel.Field.Text,
            _ => null,
        };
    }

    /// <summary>The display pixel of a point on a node, given as fractions of its rectangle or of a unit square.</summary>
    private static string Locate(SimulatedHeadset headset, string[] question)
    {
        var node = headset.Host.Scene.Subtree().First(node => node.Name == question[0]);
        var fraction = new Vector2(Parse(question[1]), Parse(question[2]));
        var local = node is RectNode { Rect: var rect } ? rect.Min + (rect.Size * fraction) : fraction - new Vector2(0.5f);
        var point = headset.WindowPointOf(node.TransformPoint(new Vector3(local, 0))) ?? -Vector2.One;
        return FormattableString.Invariant($"{point.X}|{headset.Host.Screen.Height - point.Y}");

        static float Parse(string number) => float.Parse(number, CultureInfo.InvariantCulture);
    }

    private static async Task AnswerAsync(SimulatedHeadset headset, Func<string, object> answer)
    {
        var questions = new ConcurrentQueue<string>();
        new Thread(() =>
        {
            while (Console.ReadLine() is { } line)
            {
                questions.Enqueue(line);
            }
        })
        { IsBackground = true }.Start();

        while (true)
        {
            var isAsked = questions.TryDequeue(out var question);

            // What the test did before it asked must have been read and played back.
            for (var quietFrames = 0; quietFrames < 3; quietFrames = headset.Input.HasPendingEvents ? 0 : quietFrames + 1)
            {
                await headset.Host.NextFrame(default);
            }

            if (isAsked)
            {
                Console.WriteLine(AnswerPrefix + answer(question!));
            }
        }
    }
}
