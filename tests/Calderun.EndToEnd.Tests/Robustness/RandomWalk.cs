using System.Numerics;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>
/// A careless user on a bad day, who clicks whatever the scene offers while the device and the servers let them down. The seed
/// fixes the choices but not the timing of servers and decoders, so a failure comes with the last steps and the end of the log.
/// </summary>
internal abstract class RandomWalk(RunningApp app, int seed)
{
    private readonly Random random = new(seed);
    private readonly List<string> journal = [];
    private readonly Dictionary<string, int> clicks = [];
    private readonly List<(int LastStep, Action End)> troubles = [];
    private int step;

    public IEnumerable<string> Clicked => clicks.Keys.Order();

    protected HeadlessHost Host => app.Host;

    protected DeviceDriver User => app.User;

    /// <summary>Whether a person's clip is playing with nothing in front of it.</summary>
    protected abstract bool IsWithPerson { get; }

    /// <summary>Moves of this shell alone, which lead where chance would seldom go.</summary>
    protected virtual (int Weight, Action Act)[] OwnMoves => [];

    private (int Weight, Action Act)[] Moves =>
    [
        (40, ClickSomething),
        (5, ClickAnywhere),
        (6, Drag),
        (3, () => Do("turn the wheel", () => User.TurnWheel(random.Next(-5, 6)))),
        (5, () => Press(Key.Escape)),
        (3, () => Press(random.GetItems([Key.Enter, Key.Tab, Key.F2, Key.F5, Key.F6], 1)[0])),
        (Host.Ui.Keyboard.IsShown ? 60 : 0, Type),
        (14, () => Do("watch", () => Watch(random.NextDouble() * 0.4))),
        (10, () => Do("let time fly", () => Host.Advance(Math.Pow(random.NextDouble(), 4) * 30, frameSeconds: 0.1))),
        (3, Interrupt),
        (5, () => Suffer(Trouble.OfServer(app.Backend, random), steps: 25)),
        (1, () => Suffer(Trouble.OfDisk(app.DataFolder), steps: 25)),
        (troubles is [] ? 2 : 0, () => Do("go back to a person", GoBackToPerson)),
        .. OwnMoves,
    ];

    /// <summary>
    /// Walks, finds the way back to a person, restarts the application and expects a person again. The walk is judged by what
    /// came of it: no exception escaped and none of the code's slips was hidden, a person could be found again whenever nothing
    /// stood in the way, and nothing private reached the log or the disk.
    /// </summary>
    public void Run(int steps)
    {
        using var exceptions = new ExceptionWatch();
        try
        {
            for (var last = step + steps; step < last; step++)
            {
                EndTroubles(upToStep: step);
                Choose(Moves, move => move.Weight).Act();
                exceptions.Check();
                if (Host.QuitRequested)
                {
                    Restart(exceptions);
                }
            }

            EndTroubles(upToStep: int.MaxValue);
            GoBackToPerson();
            Restart(exceptions);
            GoBackToPerson();
            exceptions.Check();
        }
        catch (Exception failure)
        {
            var evidence = string.Join('\n', [.. journal.TakeLast(30), "", .. Host.LogLines.TakeLast(40), "", .. app.Texts]);
            throw new InvalidOperationException($"The walk with seed {seed} failed at step {step}:\n{evidence}", failure);
        }
    }

    /// <summary>Does the one next thing that a user who wants to see a person again would do.</summary>
    protected abstract void StepBack();

    protected virtual Trouble[] Interruptions() =>
    [
        new("lose the focus", () => User.Input.IsWindowFocused = false, () => User.Input.IsWindowFocused = true),
        new("pause", () => User.Input.IsWindowMinimized = true, () => User.Input.IsWindowMinimized = false),
    ];

    /// <summary>Whether the pointer would meet the middle of a control, were the user to turn to it.</summary>
    protected virtual bool CanReach(RectNode control)
    {
        var hit = control.GetInParent<Canvas>() is not { IsScreen: true } ? Host.Ui.Raycast(LineOfSightTo(control))
            : control.PointAt().XY is var point && Rect.Unit.Contains(point / Host.Screen.Size) ? Host.Ui.RaycastScreen(point)
            : null;
        return hit is { } found && control.Subtree().Contains(found.Graphic.Node);
    }

    protected virtual void Operate(RectNode control) => User.Click(control);

    protected Ray LineOfSightTo(RectNode control)
    {
        var eye = Host.MainCamera!.Node.Position;
        return new Ray(eye, Vector3.Normalize(control.PointAt() - eye));
    }

    protected void Press(Key key) => Do($"press {key}", () => User.Press(key));

    /// <summary>Clicks the control of this name, if the mouse can reach one.</summary>
    protected bool TryClick(string name)
    {
        var control = ReachableControls().Find(node => node.Name == name);
        if (control is not null)
        {
            Click(control);
        }

        return control is not null;
    }

    protected void Do(string what, Action action)
    {
        journal.Add($"{step}: {what}");
        action();
    }

    private T Choose<T>(IReadOnlyList<T> choices, Func<T, double> weight)
    {
        var left = random.NextDouble() * choices.Sum(weight);
        return choices.SkipLast(1).FirstOrDefault(choice => (left -= weight(choice)) < 0, choices[^1]);
    }

    /// <summary>Lets time pass no faster than servers and decoders do.</summary>
    protected void Watch(double seconds, Func<bool>? until = null)
    {
        var end = Host.Clock.GetUtcNow().AddSeconds(seconds);
        Host.StepUntil(() => Host.Clock.GetUtcNow() >= end || until?.Invoke() == true);
    }

    private List<RectNode> ReachableControls()
    {
        Host.Ui.UpdateCanvases();
        return [.. Host.Scene.Subtree().OfType<RectNode>().Where(node => node.Components.Any(IsControl) && CanReach(node))];

        static bool IsControl(Component component) =>
            component.IsActiveAndEnabled && component is (IClickHandler or IDragHandler) and not Selectable { IsInteractable: false };
    }

    // Controls that were seldom clicked come first, which leads into the deeper pages.
    private void ClickSomething()
    {
        if (ReachableControls() is [_, ..] controls)
        {
            Click(Choose(controls, control => Math.Pow(1 + clicks.GetValueOrDefault(control.Path), -2)));
        }
        else
        {
            ClickAnywhere();
        }
    }

    private void Click(RectNode control)
    {
        clicks[control.Path] = clicks.GetValueOrDefault(control.Path) + 1;
        Do($"click {control.Path}", () => Operate(control));
    }

    private Vector2 AnyPoint() => Host.Screen.Size * new Vector2(random.NextSingle(), random.NextSingle());

    private void ClickAnywhere() => Do("click anywhere", () =>
    {
        User.MoveTo(AnyPoint());
        User.Click();
    });

    private void Drag()
    {
        var button = random.GetItems([MouseButtons.Left, MouseButtons.Left, MouseButtons.Right, MouseButtons.Middle], 1)[0];
        Do($"drag with the {button} button", () => User.Drag(button, (AnyPoint() - AnyPoint()) / 2));
    }

    private void Type() => Do("type", () =>
    {
        var code = app.Backend.EmailedCode(TinyLibrary.Subscriber) ?? "000000";
        string[] texts = [TinyLibrary.Subscriber, code, "ada", "小雨 🌊", " ", "\"<b>{0}%s\\../", new('w', 700)];
        User.Retype(texts[random.Next(texts.Length)]);
        User.Press(Key.Enter);
    });

    private void Interrupt() => Suffer(random.GetItems(Interruptions(), 1)[0], steps: 4);

    private void Suffer(Trouble trouble, int steps)
    {
        Do(trouble.Name, trouble.Begin);
        troubles.Add((step + random.Next(steps), () => Do($"end of: {trouble.Name}", trouble.End)));
        Host.Step();
    }

    private void EndTroubles(int upToStep)
    {
        troubles.FindAll(trouble => trouble.LastStep < upToStep).ForEach(trouble => trouble.End());
        troubles.RemoveAll(trouble => trouble.LastStep < upToStep);
    }

    private void GoBackToPerson()
    {
        for (var tries = 0; !IsWithPerson; tries++)
        {
            Assert.True(tries < 150, "There is no way back to a person.");
            StepBack();
            Watch(0.4);
        }
    }

    private void Restart(ExceptionWatch exceptions) => Do("restart", () =>
    {
        var log = Host.LogLines;
        app.Launch();
        exceptions.Check();
        Evidence.AssertNoExceptionIn(log);
        Evidence.AssertNothingPrivateIn(log);
        Evidence.AssertNoCredentialIn(app.DataFolder);
        Evidence.AssertNoCredentialIn(app.Backend.Options.Folder.Root);
        Host.Step();
    });
}
