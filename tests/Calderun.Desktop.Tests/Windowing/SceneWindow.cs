/*
 * Runs the scene program as a child process on its own virtual display and lets tests talk to it
 * over text lines. Ask writes a question and waits for the line that carries the answer prefix;
 * PointOf, Settle, Press and Drag are built on it. Since an answer comes only after earlier input,
 * asking anything also serves as a barrier between one input and the next.
 */
using System.Globalization;
using System.Numerics;
using Calderun.Desktop.Tests.Scenes;
using Calderun.Engine.Maths;
using Calderun.Testing;

namespace Calderun.Desktop.Tests.Windowing;

/// <summary>One of the test scenes in a real window on a private display.</summary>
internal sealed class SceneWindow : IDisposable
{
    private readonly TemporaryFolder data = new();

    public SceneWindow(string scene)
    {
        // Property initialisers run before this body, so the display already exists. Settling here
        // hands callers a window that already answers.
        Program = Display.Start("dotnet", typeof(SceneProgram).Assembly.Location, scene, data.Path);
        Settle();
    }

    public VirtualDisplay Display { get; } = new(SceneProgram.Width, SceneProgram.Height);

    public ChildProcess Program { get; }

    public static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Difference(expected, actual) <= 3, $"Expected {expected} but saw {actual}.");

    /// <summary>
    /// The largest difference of the three colour channels, without alpha: (10, 20, 30) against
    /// (12, 20, 25) gives 5.
    /// </summary>
    public static int Difference(Color32 a, Color32 b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>Answered once the window has dealt with all the input so far.</summary>
    public string Ask(string question)
    {
        Program.WriteLine(question);
        var answer = Program.WaitForLine(line => line.StartsWith(WindowQuestions.Prefix, StringComparison.Ordinal));
        return answer[WindowQuestions.Prefix.Length..];
    }

    public void Settle() => PointOf("Head");

    /// <summary>Where a node is seen; the fractions run from its bottom left.</summary>
    public Vector2 PointOf(string node, float x = 0.5f, float y = 0.5f)
    {
        // The invariant culture keeps the decimal point on every machine, as in "Target|0.5|0.5";
        // the answer starts with x and y, split the same way.
        var parts = Ask(FormattableString.Invariant($"{node}|{x}|{y}")).Split('|');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    public void Press(string key)
    {
        Display.Press(key);
        Settle();
    }

    public void Drag(int button, Vector2 from, Vector2 to)
    {
        Display.Xdotool("mousemove", (int)from.X, (int)from.Y, "mousedown", button);
        // Four positions, at 0, 1/3, 2/3 and 1 of the way, each settled so that the window sees
        // the button held along the path and not just a jump.
        for (var step = 0; step <= 3; step++)
        {
            Display.MoveMouse(Vector2.Lerp(from, to, step / 3f));
            Settle();
        }

        Display.Xdotool("mouseup", button);
        Settle();
    }

    public void Dispose()
    {
        // The program goes first because it still uses the display and the data folder.
        Program.Dispose();
        Display.Dispose();
        data.Dispose();
    }
}
