/*
 * Adapts the shared random walk to a phone, whose controls lie either on the screen or in the
 * world of the cardboard viewer. CanReach and Operate tell the two apart by the control's canvas:
 * those in the world are met by gaze, the others go to the base class. The weights in OwnMoves
 * follow the shell's state, from the feed through an open film into VR.
 */
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Cardboard;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone;
using Calderun.Runtime.Phone.Cardboard;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>The random walk on a phone, in the hand and in a cardboard viewer.</summary>
internal sealed class PhoneWalk(Phone app, int seed) : RandomWalk(app, seed)
{
    protected override bool IsWithPerson => IsInFeed && app.Shell.Playback is { IsReady: true, State.Playing: true };

    private bool IsInFeed => app.Page == PhonePage.None && app.Shell is { IsCardboard: false, Film.IsOpen: false };

    protected override (int Weight, Action Act)[] OwnMoves =>
    [
        (IsInFeed ? 6 : 0, () => TryClick("Watch")),
        (app.Shell is { IsCardboard: false, Film.IsOpen: true } ? 12 : 0, () => TryClick("Enter VR")),
        (app.Shell.IsCardboard && app.FindShown("VR player gaze region") is not null ? 25 : 0, () => Do("look down", app.LookDown)),
        (app.Shell.IsCardboard ? 1 : 0, () => Press(Key.F3)),
    ];

    protected override bool CanReach(RectNode control) => IsInWorld(control)
        ? app.Shell.IsCardboard && GazeTarget.TryGazeHit(LineOfSightTo(control), control) is not null
        : base.CanReach(control);

    protected override void Operate(RectNode control)
    {
        if (IsInWorld(control))
        {
            // The gaze picks the control, not the point under the pointer, so the look must come
            // before the click.
            User.MoveTo(Host.Screen.Size / 4);
            app.LookAt(control);
            User.Click();
        }
        else
        {
            base.Operate(control);
        }
    }

    protected override void StepBack()
    {
        // The first control that can be clicked ends the step, and Escape is left for when there
        // is none.
        if (TryClick("Allow") || (IsInFeed && (TryClick("Retry") || (app.PersonId is null && TryClick("Discover")))))
        {
            return;
        }

        Press(Key.Escape);
    }

    private static bool IsInWorld(RectNode control) => control.GetInParent<Canvas>() is { IsScreen: false };
}
